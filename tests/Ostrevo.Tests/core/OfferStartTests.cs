/*
 * Starts a LinkScene on fake services, lets it choose a server, and checks which address is asked
 * for offers and whether the offer button appears. The fake HTTP responder must be installed
 * before the ChooseServer coroutine starts, because configuration, ping and offers are answered
 * through it.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

/// <summary>The special offers are asked for once the configuration is applied, and the lobby's offer button follows them.</summary>
public sealed class OfferStartTests
{
    const string Base = "http://cfg.test/";

    [Theory]
    [InlineData(null, Base + "services/offers", true)]
    [InlineData("https://offers.example/list", "https://offers.example/list", true)]
    [InlineData(null, Base + "services/offers", false)] // the service answers with no offer
    public void The_offer_list_is_asked_at_the_offer_address_and_the_offer_button_shows_only_with_an_offer(string? setting, string asked, bool anOffer)
    {
        using var s = new LinkScene(new FakeSocketLink(), settings: g =>
        {
            g["ServerLocal"] = Base;
            if (setting != null) g["OfferURL"] = setting;
        });
        var list = new System.Text.Json.Nodes.JsonObject
        {
            ["error"] = !anOffer,
            ["data"] = anOffer ? System.Text.Json.Nodes.JsonNode.Parse("[{\"chips\": 35000, \"package_id\": \"brivaneostrevopack3\", \"offer_id\": \"o1\"}]") : null,
        }.ToJsonString();
        var http = (FakeHttp)s.Host.Services.Http;
        // The offer list is encrypted with the scene's own settings object, while the
        // configuration is plain JSON. Any address not listed gets a 404, so a request to a wrong
        // offer address brings no offer.
        http.Responder = (_, url, _) =>
            url == Base + "getConfig" ? new HttpResult(true, 200, "{}"u8.ToArray(), "")
            : url == asked ? new HttpResult(true, 200, System.Text.Encoding.UTF8.GetBytes(s.GS.AESEncrypt(list)), "")
            : url.EndsWith("/ping", StringComparison.Ordinal) ? new HttpResult(true, 200, [], "")
            : HttpResult.Fail("HTTP 404", 404);
        var button = DashboardUI.Inst!.offerBtn!;
        Assert.False(button.Active); // hidden until the service has sent an offer

        s.Socket.StartCoroutine(s.Socket.ChooseServer());
        s.Host.Step(0.5);

        // Single also fails on a second request to the same address, so the offers must be asked
        // for exactly once.
        var (method, _, body) = Assert.Single(http.Requests, r => r.Url == asked);
        Assert.Equal("POST", method);
        Assert.Contains("game=ostrevo", body);
        Assert.Equal(anOffer, button.Active);
    }
}
