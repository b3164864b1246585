/*
 * Runs the cases of StoreContract on TestBackend's default store, whose file lies in the backend's
 * own temporary folder and goes with it, so nothing more needs disposing.
 */
namespace Server.Tests.Storage;

/// <summary>The store contract on the embedded SQLite file.</summary>
public sealed class SqliteStoreContractTests : StoreContract
{
    [Theory]
    [MemberData(nameof(Cases))]
    public Task Holds(string @case) => RunAsync(@case);

    protected override async Task<(TestBackend Backend, IAsyncDisposable Store)> StartAsync() =>
        (await TestBackend.StartAsync(), new Nothing());

    private sealed class Nothing : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
