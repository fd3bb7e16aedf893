namespace MarbleMischief.SessionServer.Tests.Infrastructure;

/// <summary>Classes that must not run beside one another, on one Redis; most take <see cref="RedisFixture"/> as a class fixture instead.</summary>
[CollectionDefinition(Name)]
public sealed class RedisCollection : ICollectionFixture<RedisFixture>
{
    public const string Name = "redis";
}
