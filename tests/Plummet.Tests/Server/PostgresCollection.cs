namespace Plummet.Tests.Server;

/// <summary>The tests that share one throwaway PostgreSQL cluster, started once and stopped at the end.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "postgres";
}
