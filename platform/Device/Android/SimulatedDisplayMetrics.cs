/*
 * Carries screen values as plain mutable fields, which stay zero until SimulatedDisplay.getMetrics
 * copies the current device profile into the instance.
 */
using Engine;

namespace Device.Android;

/// <summary>The simulated <c>android.util.DisplayMetrics</c>, filled by <see cref="SimulatedDisplay.getMetrics"/>.</summary>
public sealed class SimulatedDisplayMetrics : JavaObject
{
    public const string JavaClass = "android.util.DisplayMetrics";

    public int widthPixels;
    public int heightPixels;
    public float density;
    public int densityDpi;
    public float xdpi;
    public float ydpi;
}
