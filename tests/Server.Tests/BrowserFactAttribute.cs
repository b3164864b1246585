namespace Server.Tests;

/// <summary>
/// A test that drives Chromium. Without the browser and its driver it reports itself skipped with the reason; in
/// CI (CI=true) it always runs, so a missing browser fails there instead of hiding.
/// </summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string Browser = "/usr/bin/chromium";
    public const string Driver = "/usr/bin/chromedriver";

    public BrowserFactAttribute()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!ci && !(File.Exists(Browser) && File.Exists(Driver)))
            Skip = $"No Chromium: install the packages chromium and chromium-driver (as .ci/run does) to read the dashboard in a browser.";
    }
}
