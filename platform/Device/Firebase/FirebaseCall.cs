namespace Device.Firebase;

/// <summary>
/// One call the simulated Firebase plug-in received: its Java class, the call, the event, property or key name
/// it concerns, its arguments, the parameters of a bundle, and when it came (seconds of real time since start).
/// </summary>
public sealed record FirebaseCall(
    string JavaClass,
    string Call,
    string? Name,
    IReadOnlyList<object?> Arguments,
    IReadOnlyDictionary<string, object>? Parameters,
    float Time);
