namespace Ostrevo.Tests.Support;

/// <summary>
/// One loopback test server shared by the test classes of <see cref="TestServerCollection"/>.
/// Those classes run one after another; each test starts with <see cref="ResetAsync"/>.
/// </summary>
public sealed class TestServerFixture : IAsyncLifetime
{
    TestServer? server;

    public TestServer Server => server ?? throw new InvalidOperationException("The test server has not started");

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public Task ResetAsync() => Server.ResetAsync();

    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
    }
}
