using System.Diagnostics;

namespace Server.Tests.Storage;

/// <summary>The standalone backend in a process of its own (the program beside the tests), for killing it as a machine would.</summary>
public sealed class BackendProcess : IDisposable
{
    private readonly Process _process;

    private BackendProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Starts the backend with <paramref name="arguments"/> on a free loopback port and waits until it listens.</summary>
    public static async Task<BackendProcess> StartAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "CargoDash.Backend"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in (string[])["--urls", "http://127.0.0.1:0", .. arguments]) start.ArgumentList.Add(argument);
        Process process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is string line)
        {
            const string Listening = "Cargo Dash backend listening on ";
            if (!line.StartsWith(Listening, StringComparison.Ordinal)) continue;
            // The rest of its output is not needed, but must be read so the process never blocks on a full pipe.
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
            return new BackendProcess(process, new Uri(line[Listening.Length..].Trim()));
        }
        process.Kill();
        throw new InvalidOperationException("The backend exited before it listened (exit code " + (process.HasExited ? process.ExitCode : -1) + ").");
    }

    /// <summary>SIGKILL: no shutdown, no draining, as a crash or the out-of-memory killer ends it.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>SIGTERM, as systemd stops a service, and the exit code once it has stopped by itself.</summary>
    public async Task<int> TerminateAsync()
    {
        using (Process kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await _process.WaitForExitAsync(timeout.Token);
        return _process.ExitCode;
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
