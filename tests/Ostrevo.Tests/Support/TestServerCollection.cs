/*
 * Binds one shared TestServerFixture to the test classes that carry Name.
 */
namespace Ostrevo.Tests.Support;

[CollectionDefinition(Name)]
public sealed class TestServerCollection : ICollectionFixture<TestServerFixture>
{
    public const string Name = "Loopback test server";
}
