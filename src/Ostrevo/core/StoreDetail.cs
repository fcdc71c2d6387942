using System.Text.Json.Nodes;

namespace Ostrevo.Core;

/// <summary>One chip pack of the store, from an element of "depositChips" in "buyChips".</summary>
public sealed class StoreDetail
{
    public string _id = "";
    /// <summary>Store product identifier of the pack.</summary>
    public string plan_id = "";
    public float price;
    public float extra;
    public string pack_name = "";
    public string type = "";
    public double chips;

    public StoreDetail() { }

    public StoreDetail(JsonNode? _data)
    {
        plan_id = GS.checkSTRINGParseAndGetValue(_data, "plan_id", "");
        chips = GS.checkDOUBLEParseAndGetValue(_data, "chips", 0d);
        price = GS.checkFLOATParseAndGetValue(_data, "price", 0f);
        _id = GS.checkSTRINGParseAndGetValue(_data, "_id", "");
    }

    /// <summary>The packs of a "depositChips" list; elements that are not objects are left out.</summary>
    public static List<StoreDetail> ListFrom(JsonNode? depositChips)
    {
        var packs = new List<StoreDetail>();
        if (depositChips is not JsonArray list) return packs;
        foreach (var element in list)
            if (element is JsonObject pack) packs.Add(new StoreDetail(pack));
        return packs;
    }
}
