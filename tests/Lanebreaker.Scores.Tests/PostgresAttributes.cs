using Lanebreaker.Scores.Testing;

namespace Lanebreaker.Scores.Tests;

/// <summary>A test that needs PostgreSQL's server programs; skipped, saying why, where they are not installed.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (PostgresCluster.BinFolder == null) Skip = PostgresCluster.Missing;
    }
}

/// <inheritdoc cref="PostgresTheoryAttribute"/>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.BinFolder == null) Skip = PostgresCluster.Missing;
    }
}
