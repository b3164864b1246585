/*
 * Runs the cases inherited from StoreContract on PostgreSQL: the theory passes each case name to
 * RunAsync, and StartAsync supplies a backend on a newly created database, returned with it for
 * disposal.
 */
namespace Server.Tests.Storage;

/// <summary>The same contract on a PostgreSQL database of its own.</summary>
public sealed class PostgresStoreContractTests : StoreContract
{
    [PostgresTheory]
    [MemberData(nameof(Cases))]
    public Task Holds(string @case) => RunAsync(@case);

    protected override async Task<(TestBackend Backend, IAsyncDisposable Store)> StartAsync()
    {
        PostgresTestDatabase database = await PostgresTestDatabase.CreateAsync();
        return (await TestBackend.StartAsync(s => s.Postgres = database.ConnectionString), database);
    }
}
