namespace Ostrevo.Tests.Support;

/// <summary>One game server for the refusal cases; it must outlive all of them.</summary>
public sealed class RefusalServer : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;
    // at machine speed, with requests sent back to back: no rate limit
    public async Task InitializeAsync() => Server = await TestServer.StartGameServerAsync("--pace", "0", "--robot-delay-ms", "0", "--rate-limit", "0");

    public async Task DisposeAsync()
    {
        var crashed = Server.Crashed;
        var log = Server.Log;
        await Server.DisposeAsync();
        Assert.False(crashed, "the server ended by itself:\n" + log);
        Assert.DoesNotContain("\n    at ", log); // no request or table failed with a stack
    }
}
