namespace Quorvin.Utility;

/// <summary>How a display text is cased.</summary>
public enum TextCaseFormat
{
    Raw = 0,
    UpperCase = 1,
    LowerCase = 2,
    SentenceCase = 3,
    TitleCase = 4,
}
