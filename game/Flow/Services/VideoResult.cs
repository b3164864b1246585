/// <summary>How a rewarded video ended.</summary>
public enum VideoResult
{
    Success = 0,
    Cancellation = 1,
    Fail = 2,
}
