namespace Backend.Hosting;

/// <summary>
/// The lifetime of a backend hosted inside another program (the game, the tests): it leaves Ctrl+C and SIGTERM
/// to that program. The default console lifetime would take them for itself and stop only the backend, so the
/// game would play on, unkillable short of SIGKILL.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
