/*
 * Reads one promoted app from JSON and derives a package name from its link; PromotionalUI takes
 * an empty bundleName to mean an ordinary link.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>One promoted app of the promotion list.</summary>
public sealed class PromotionalDetail
{
    public string background_image = "";
    public string close_button = "";
    public string redirectUrl = "";
    public string prom_id = "";
    /// <summary>The package name after the one "=" of the link; "" for any other link.</summary>
    public string bundleName = "";
    public Sprite? _promMainTex;
    public Sprite? _closeTex;
    public int prob = 50;

    public PromotionalDetail() { }

    public PromotionalDetail(JsonNode? data)
    {
        background_image = GS.checkSTRINGParseAndGetValue(data, "background_image", "");
        close_button = GS.checkSTRINGParseAndGetValue(data, "close_image", "");
        redirectUrl = GS.checkSTRINGParseAndGetValue(data, "link", "");
        prom_id = GS.checkSTRINGParseAndGetValue(data, "_id", "");
        bundleName = BundleOf(redirectUrl);
        prob = GS.checkINTParseAndGetValue(data, "probabilities", 50);
    }

    public static string BundleOf(string link)
    {
        // Exactly one "=" gives two parts: "x?id=a.b" yields "a.b", while "x?id=a.b&r=c" splits
        // into three and yields "".
        var parts = link.Split('=');
        return parts.Length == 2 ? parts[1] : "";
    }
}
