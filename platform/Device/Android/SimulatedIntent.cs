using Engine;

namespace Device.Android;

/// <summary>The simulated <c>android.content.Intent</c>: an action, and the package it is for.</summary>
public sealed class SimulatedIntent : JavaObject
{
    public const string JavaClass = "android.content.Intent";

    public SimulatedIntent() { }

    public SimulatedIntent(string action) => Action = action;

    public SimulatedIntent(string action, string packageName)
    {
        Action = action;
        Package = packageName;
    }

    public string? Action { get; private set; }

    /// <summary>The package this intent launches, for the package manager's launch intents.</summary>
    public string? Package { get; private set; }

    public string? getAction() => Action;

    public string? getPackage() => Package;

    public SimulatedIntent setAction(string action)
    {
        Action = action;
        return this;
    }
}
