/*
 * Carries a failure's code and text to the error events, printed for example as "509: No ads to
 * show".
 */
namespace Device.IronSource;

public sealed record IronSourceError(int Code, string Description)
{
    public override string ToString() => $"{Code}: {Description}";
}
