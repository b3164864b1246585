namespace Device.Android;

// Stub until the owning change lands.
/// <summary>The simulated <c>android.content.Intent</c>: an action and the package it is for.</summary>
public sealed class SimulatedIntent(string action, string packageName)
{
    public const string JavaClass = "android.content.Intent";

    public string getAction() => action;

    public string getPackage() => packageName;
}
