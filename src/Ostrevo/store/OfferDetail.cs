/*
 * Turns one JSON entry of the special offers into typed fields, handing the GS helpers a default
 * for each value. A date or probability that cannot be parsed becomes DateTime.MinValue or 0
 * instead of throwing.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>One special offer of the offer list.</summary>
public sealed class OfferDetail
{
    public long chips;
    public string background_image = "";
    public string close_button = "";
    public string sku_id = "";
    public string offer_id = "";
    /// <summary>DateTime.MinValue when the service's date cannot be read.</summary>
    public DateTime expirydate;
    public int prob;
    public Sprite? _offerMainTex;
    public Sprite? _closeTex;

    public OfferDetail() { }

    public OfferDetail(JsonNode? data)
    {
        chips = GS.checkLONGParseAndGetValue(data, "chips", 0L);
        // Drops every backslash, so a slash-escaped "a\/b" becomes "a/b".
        background_image = Text(data, "background_image").Replace("\\", "");
        close_button = Text(data, "close_button").Replace("\\", "");
        sku_id = Text(data, "package_id");
        offer_id = Text(data, "offer_id");
        var when = Text(data, "expirydate").Replace("-", "/");
        // A date without a zone is taken as local time, and the invariant culture reads month
        // before day when the year comes last.
        expirydate = DateTime.TryParse(when, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var d) ? d : DateTime.MinValue;
        prob = int.TryParse(Text(data, "prob"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
    }

    private static string Text(JsonNode? data, string key) => GS.checkSTRINGParseAndGetValue(data, key, "");
}
