namespace Quorvin.Privacy;

/// <summary>
/// What a consent view (or a request for consent) ended with: either the states the user left it with, or an
/// error text when it failed or was misconfigured.
/// </summary>
public readonly struct ConsentViewResult : IEquatable<ConsentViewResult>
{
    private readonly string? _error;
    private readonly IReadOnlyList<ConsentState>? _states;

    public ConsentViewResult(string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(error);
        _error = error;
        _states = null;
    }

    public ConsentViewResult(IReadOnlyList<ConsentState> consentsStates)
    {
        ArgumentNullException.ThrowIfNull(consentsStates);
        _error = null;
        _states = consentsStates.ToArray();
    }

    /// <summary>Empty for a success.</summary>
    public string Error => _error ?? string.Empty;

    /// <summary>The states of a success; empty for an error.</summary>
    public IReadOnlyList<ConsentState> ConsentsStates => _states ?? [];

    public bool IsSuccess => string.IsNullOrEmpty(_error);

    public static ConsentViewResult FromError(string error) => new(error);

    public static ConsentViewResult FromStates(IReadOnlyList<ConsentState> consentsStates) => new(consentsStates);

    public bool Equals(ConsentViewResult other) =>
        Error == other.Error && ConsentsStates.SequenceEqual(other.ConsentsStates);

    public override bool Equals(object? obj) => obj is ConsentViewResult r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(Error, ConsentsStates.Count);

    public static bool operator ==(ConsentViewResult left, ConsentViewResult right) => left.Equals(right);

    public static bool operator !=(ConsentViewResult left, ConsentViewResult right) => !left.Equals(right);

    public override string ToString() =>
        IsSuccess ? string.Join(", ", ConsentsStates.Select(static s => $"{s.ConsentType} : {s.ConsentStatus}")) : "Error: " + Error;
}
