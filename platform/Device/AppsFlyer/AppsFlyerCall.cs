namespace Device.AppsFlyer;

/// <summary>One call the simulated attribution SDK received, with its arguments in text form.</summary>
public sealed record AppsFlyerCall(string Operation, IReadOnlyList<string> Arguments);
