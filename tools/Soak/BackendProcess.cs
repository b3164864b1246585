/*
 * Runs the backend as a child dotnet process and copies its output to a log file. The port is
 * chosen once, in the constructor, so Address stays valid across restarts. Start returns only
 * after the backend has printed its listening line, and Stop must end one process before Start
 * makes the next, as Restart does.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Soak;

/// <summary>The publisher's backend in a process of its own, on a fixed loopback port, restartable.</summary>
internal sealed class BackendProcess : IDisposable
{
    private readonly string _dataDirectory;
    private readonly string _logPath;
    private Process? _process;

    public BackendProcess(string dataDirectory, string logPath)
    {
        _dataDirectory = dataDirectory;
        _logPath = logPath;
        Port = FreePort();
    }

    public int Port { get; }

    public Uri Address => new($"http://127.0.0.1:{Port}/");

    public int Restarts { get; private set; }

    public void Start()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CargoDash.Backend.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add(Address.AbsoluteUri.TrimEnd('/'));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_dataDirectory);
        _process = Process.Start(start) ?? throw new InvalidOperationException("The backend did not start.");
        // Registered so that Children.KillAll can end it on an interruption; Stop takes it off the
        // list again.
        Children.Add(_process);
        // Appending keeps the output of earlier runs after a restart. Error lines arrive on
        // another thread than standard output, hence the lock around each write.
        var log = new StreamWriter(_logPath, append: true) { AutoFlush = true };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        _process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (true)
        {
            string? line = _process.StandardOutput.ReadLine();
            if (line == null) throw new InvalidOperationException("The backend stopped during start-up; see " + _logPath);
            lock (log) log.WriteLine(line);
            if (line.StartsWith("Cargo Dash backend listening on", StringComparison.Ordinal)) break;
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The backend did not start in 60 s.");
        }
        // Keep draining its output so a full pipe never stalls it.
        StreamReader output = _process.StandardOutput;
        _ = Task.Run(() =>
        {
            string? rest;
            while ((rest = output.ReadLine()) != null) lock (log) log.WriteLine(rest);
        });
    }

    /// <summary>Kills the backend (SIGKILL, as a crash would) and starts it again on the same port and database.</summary>
    public void Restart()
    {
        Stop();
        Start();
        Restarts++;
    }

    public void Stop()
    {
        if (_process == null) return;
        if (!_process.HasExited) _process.Kill();
        // Kill only requests the end; waiting makes sure the process is gone before Restart reuses
        // its port and data directory.
        _process.WaitForExit();
        Children.Remove(_process);
        _process.Dispose();
        _process = null;
    }

    public void Dispose() => Stop();

    public static int FreePort()
    {
        // Port 0 lets the system pick a free port; disposing the listener on return releases it
        // for the backend.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
