/*
 * Starts CargoDash.dll under dotnet for the tests that need a whole process, and returns its exit
 * code with both output streams. The short Run overload passes an empty set of environment changes
 * to the full one. The directory from TempDirectory belongs to the caller, who deletes it.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the built game as a child process and collects its output.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, new Dictionary<string, string?>(), args);

    /// <summary>Runs with changes to the environment (a null value removes the variable).</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "CargoDash.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach ((string key, string? value) in environment)
        {
            if (value == null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        // The dll has to come first, because dotnet hands everything after it to the program.
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // Both reads start before the wait. A child that fills a pipe nobody reads would block and
        // never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Killing the whole tree also closes the pipes, so the read of the error text below
            // can finish.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"CargoDash {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s.\n{error.Result}");
        }
        return new Result(p.ExitCode, output.Result, error.Result);
    }

    public static string TempDirectory()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cargodash-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
