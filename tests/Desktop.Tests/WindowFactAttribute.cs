namespace Desktop.Tests;

/// <summary>
/// A test that needs a real window. Without a display it reports itself skipped with the reason; in CI (CI=true)
/// it always runs, so a missing display fails there instead of hiding.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = SkipReason();

    /// <summary>Why a window test cannot run here, or null when it can (or must: in CI).</summary>
    internal static string? SkipReason()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return !display && !ci ? "No display: run the tests under xvfb-run (as .ci/run does) to open the window." : null;
    }
}
