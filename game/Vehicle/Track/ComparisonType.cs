/// <summary>How an obstacle compares the truck's load with its condition value.</summary>
public enum ComparisonType
{
    Smaller = 0,
    SmallerOrEqual = 1,
    Equal = 2,
    GreaterOrEqual = 3,
    Greater = 4,
}
