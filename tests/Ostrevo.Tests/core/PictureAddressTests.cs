/*
 * Checks the address rules for pictures at three levels. Guard judges a resolved address and port,
 * Refusal judges the text of a URL before any request, and the last test runs the guard inside
 * DesktopHttp against two real loopback servers. In all three the game server's host and port are
 * the exception to the ban on local addresses.
 */
using System.Net;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;
using Ostrevo.Tests.Engine;

namespace Ostrevo.Tests.Core;

/// <summary>Pictures come from the game server's own host and from public addresses, never from other local ones.</summary>
public sealed class PictureAddressTests
{
    const string GameServer = "http://127.0.0.1:4500/";

    [Theory]
    [InlineData("8.8.8.8", 80, true)]
    [InlineData("172.32.0.1", 80, true)]
    [InlineData("2606:4700::1111", 443, true)]
    [InlineData("127.0.0.1", 4500, true)]       // the game server itself
    [InlineData("127.0.0.1", 4501, false)]      // another port on its host
    [InlineData("127.8.9.10", 80, false)]
    [InlineData("10.1.2.3", 80, false)]
    [InlineData("172.16.0.1", 80, false)]
    [InlineData("172.31.255.255", 80, false)]
    [InlineData("192.168.1.1", 80, false)]
    [InlineData("169.254.169.254", 80, false)]  // cloud metadata
    [InlineData("100.64.0.1", 80, false)]
    [InlineData("0.0.0.0", 4500, false)]
    [InlineData("255.255.255.255", 80, false)]
    [InlineData("224.0.0.1", 80, false)]
    [InlineData("::1", 80, false)]
    [InlineData("::", 80, false)]
    [InlineData("fe80::1", 80, false)]
    [InlineData("fd12:3456::1", 80, false)]
    [InlineData("::ffff:127.0.0.1", 80, false)]
    [InlineData("::ffff:192.168.0.9", 80, false)]
    [InlineData("64:ff9b::a00:1", 80, false)]   // NAT64 of 10.0.0.1
    [InlineData("2002:c0a8:101::1", 80, false)] // 6to4 of 192.168.1.1
    public void Only_public_addresses_and_the_game_server_may_be_connected_to(string address, int port, bool allowed)
    {
        var ip = IPAddress.Parse(address);
        // Guard returns a predicate over address, host text and port; the host text here is the
        // address itself, so no name lookup takes part.
        Assert.Equal(allowed, PictureAddress.Guard(GameServer)(ip, ip.ToString(), port));
    }

    /// <summary>
    /// The refusal names host and port even when the URL leaves the port out: 80 for http, 443 for
    /// https. A null refusedPart means the URL must pass this stage.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:4500/uploads/p.png", null)]
    [InlineData("http://127.0.0.1:2019/admin", "127.0.0.1:2019")]
    [InlineData("http://localhost:4500/p.png", null)]          // the game server under its name
    [InlineData("http://localhost:8080/p.png", "localhost:8080")]
    [InlineData("http://[::1]/p.png", "[::1]:80")]
    [InlineData("https://192.168.0.1/p.png", "192.168.0.1:443")]
    [InlineData("https://pictures.example.com/p.png", null)] // a name: checked when it is looked up
    public void An_address_literal_is_refused_before_any_request(string url, string? refusedPart)
    {
        var why = PictureAddress.Refusal(url, GameServer);
        if (refusedPart == null) Assert.Null(why);
        else Assert.Contains(refusedPart, why);
    }

    [Fact]
    public void Over_real_http_the_game_server_serves_but_another_local_port_and_a_redirect_to_it_are_refused()
    {
        // Both servers are on this machine and are told apart by their ports, so the guard must
        // compare more than the host.
        using var game = new LoopbackHttpServer();
        using var admin = new LoopbackHttpServer();
        var host = new HeadlessHost();
        var http = new DesktopHttp(new MemoryLog(), new FrameLoop(host.Runtime));
        var guard = PictureAddress.Guard(game.Base);

        // Makes the asynchronous call look synchronous by running frames until the callback has
        // set the result, or failing after 20 seconds.
        HttpResult Get(string url)
        {
            HttpResult? got = null;
            http.GetGuarded(url, guard, r => got = r);
            Assert.True(host.PumpUntil(() => got != null, TimeSpan.FromSeconds(20)), "no answer for " + url);
            return got!;
        }

        // Shows first that guarded requests work at all, so the refusals below cannot come from a
        // broken client.
        var own = Get(game.Base + "text");
        Assert.True(own.Ok, own.Error);
        Assert.Equal("hello", own.Text);

        var direct = Get(admin.Base + "text");
        Assert.False(direct.Ok);
        Assert.Contains("refused", direct.Error);

        // The first hop goes to the permitted server and only the second reaches the other port,
        // so checking just the starting URL would miss it. The target is escaped to survive as a
        // single query value.
        var redirected = Get(game.Base + "redirect?to=" + Uri.EscapeDataString(admin.Base + "text"));
        Assert.False(redirected.Ok);
        Assert.Contains("refused", redirected.Error);

        // the same redirect without the guard is followed: the guard is what stops it
        HttpResult? plain = null;
        http.Get(game.Base + "redirect?to=" + Uri.EscapeDataString(admin.Base + "text"), r => plain = r);
        Assert.True(host.PumpUntil(() => plain != null, TimeSpan.FromSeconds(20)));
        Assert.Equal("hello", plain!.Text);
    }
}
