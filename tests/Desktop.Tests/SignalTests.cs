using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The game ends on the signals a terminal or a process manager sends, with its own backend running inside it.</summary>
public sealed class SignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_ends_a_game_that_runs_its_embedded_backend(string signal)
    {
        string dir = AppProcess.TempDirectory();
        // A runner started in the background of a shell ignores SIGINT, and the game would inherit that; the game starts
        // with the signals' default handling, as from a terminal. env execs the game, so the process id stays the game's.
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["--default-signal=INT,TERM", "dotnet", Path.Combine(AppContext.BaseDirectory, "CargoDash.dll"), "--headless", "--frames", "100000000", "--data-dir", dir])
            start.ArgumentList.Add(a);
        using Process game = Process.Start(start)!;
        game.OutputDataReceived += static (_, _) => { };
        game.ErrorDataReceived += static (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string database = Path.Combine(dir, "backend", "backend.db");
            DateTime until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(database))
            {
                Assert.True(DateTime.UtcNow < until && !game.HasExited, "the game never started its embedded backend");
                await Task.Delay(50);
            }
            // Past the backend's start, where its host would take the signal for itself.
            await Task.Delay(2000);
            using (Process kill = Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();

            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await game.WaitForExitAsync(deadline.Token).ContinueWith(static _ => { }, TaskScheduler.Default);
            Assert.True(game.HasExited, $"the game ran on after SIG{signal}");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(dir, true);
        }
    }
}
