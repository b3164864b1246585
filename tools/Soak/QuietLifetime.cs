namespace Soak;

/// <summary>The fault servers' host leaves Ctrl+C and SIGTERM to the soak, which stops its children first.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
