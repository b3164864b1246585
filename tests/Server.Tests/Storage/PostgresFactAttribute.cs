namespace Server.Tests.Storage;

/// <summary>A test against PostgreSQL: skipped, with the reason, where no cluster is given (never in CI).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = PostgresTestDatabase.SkipReason;
}
