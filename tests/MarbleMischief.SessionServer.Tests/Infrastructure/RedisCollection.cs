/*
 * Lets test classes that name this collection share one RedisFixture.
 */
namespace MarbleMischief.SessionServer.Tests.Infrastructure;

[CollectionDefinition(Name)]
public sealed class RedisCollection : ICollectionFixture<RedisFixture>
{
    public const string Name = "redis";
}
