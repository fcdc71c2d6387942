/*
 * Holds one catalogue entry in plain public fields, which the JSON constructor fills in one pass,
 * using GS parse helpers for the single values and Texts for the three lists.
 */
using System.Text.Json.Nodes;

namespace Ostrevo.Store;

/// <summary>One item of the merchandise catalogue ("shopList").</summary>
public sealed class shopDetail
{
    /// <summary>The item's position in the list plus 1.</summary>
    public int index;
    public string _id = "";
    public string description = "";
    public int chip_price;
    public int rdp_price;
    public List<string> image = new();
    public List<string> size = new();
    public List<string> colors = new();

    /// <summary>
    /// Keeps the field defaults: index stays 0, which no list position from 0 up produces.
    /// </summary>
    public shopDetail() { }

    public shopDetail(JsonNode? data, int position)
    {
        index = position + 1;
        _id = GS.checkSTRINGParseAndGetValue(data, "_id", "");
        description = GS.checkSTRINGParseAndGetValue(data, "description", "");
        chip_price = GS.checkINTParseAndGetValue(data, "chip_price", 0);
        rdp_price = GS.checkINTParseAndGetValue(data, "rdp_price", 0);
        image = Texts(data, "image");
        size = Texts(data, "size");
        colors = Texts(data, "colors");
    }

    /// <summary>
    /// A null from GetJsonArray becomes an empty list, so the constructor never leaves these fields
    /// null; otherwise array order is kept.
    /// </summary>
    private static List<string> Texts(JsonNode? data, string key) =>
        GS.GetJsonArray(data, key)?.Select(GS.ElementText).ToList() ?? new List<string>();
}
