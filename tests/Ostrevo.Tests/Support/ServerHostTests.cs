using System.Net.Sockets;

namespace Ostrevo.Tests.Support;

/// <summary>The game server listens on the address --host names, and only there.</summary>
public sealed class ServerHostTests
{
    [Fact]
    public async Task The_game_server_answers_on_the_host_it_was_given_and_not_on_the_default_one()
    {
        // another address of the loopback range stands in for a network address
        await using var server = await TestServer.StartGameServerAsync("--host", "127.0.0.2");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var answer = await http.GetAsync($"http://127.0.0.2:{server.Port}/ping");
        Assert.True(answer.IsSuccessStatusCode);

        using var client = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync("127.0.0.1", server.Port));
    }

    [Fact]
    public async Task A_host_that_is_not_an_address_or_a_name_is_refused_at_start()
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartGameServerAsync("--host", "a b/c"));
        Assert.Contains("--host needs an address or host name", e.Message);
    }
}
