/// <summary>What the caller of a video learns: it earned the reward or it did not.</summary>
public enum Result
{
    Success = 0,
    Fail = 1,
}
