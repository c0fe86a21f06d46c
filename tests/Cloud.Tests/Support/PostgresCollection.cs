
namespace ArView.Cloud.Tests.Support;

/// <summary>The test classes that share one PostgreSQL server, each in databases of its own.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "PostgreSQL server";
}
