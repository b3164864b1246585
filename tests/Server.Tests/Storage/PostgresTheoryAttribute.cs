namespace Server.Tests.Storage;

/// <summary>A table of cases against PostgreSQL: skipped, with the reason, where no cluster is given (never in CI).</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute() => Skip = PostgresTestDatabase.SkipReason;
}
