namespace Quorvin.Privacy;

/// <summary>The status of one single kind of consent.</summary>
public readonly record struct ConsentState(ConsentType ConsentType, ConsentStatus ConsentStatus);
