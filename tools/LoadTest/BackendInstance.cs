using System.Diagnostics;

namespace LoadTest;

/// <summary>One backend process (the program beside this tool) on a free loopback port.</summary>
internal sealed class BackendInstance : IDisposable
{
    private const string Listening = "Cargo Dash backend listening on ";

    private readonly Process _process;

    private BackendInstance(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<BackendInstance> StartAsync(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "CargoDash.Backend"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Uploads from loopback are spared the rate limit already; the request log is what a busy server writes.
        foreach (string argument in (string[])["--urls", "http://127.0.0.1:0", .. arguments]) start.ArgumentList.Add(argument);
        Process process = Process.Start(start) ?? throw new InvalidOperationException("The backend did not start.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token).ConfigureAwait(false) is string line)
        {
            if (!line.StartsWith(Listening, StringComparison.Ordinal)) continue;
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
            return new BackendInstance(process, new Uri(line[Listening.Length..].Trim()));
        }
        process.Kill();
        throw new InvalidOperationException("The backend exited before it listened.");
    }

    /// <summary>Stops it as a service manager would (SIGTERM), so it stores what it took, and waits for it.</summary>
    public async Task StopAsync()
    {
        if (_process.HasExited) return;
        using (Process kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync().ConfigureAwait(false);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await _process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _process.Kill();
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
