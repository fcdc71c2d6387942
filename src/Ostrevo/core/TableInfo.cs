using System.Text.Json.Nodes;

namespace Ostrevo.Core;

/// <summary>The current table, <c>GS._tableInfo</c>.</summary>
public sealed class TableInfo
{
    public bool isPrivate;
    public string _id = "";
    /// <summary>"28Cards" or "29Cards".</summary>
    public string tableName = "";
    public Varient _varient = Varient.normal;
    public string privateTableCode = "";
    /// <summary>Dealer's seat index, -1 for none.</summary>
    public int dealer = -1;
    /// <summary>Bag limit of the practice table.</summary>
    public int _bagAmount = 10;
    public int _minPoint = -100;
    public int _maxPoint = 100;
    /// <summary>A partnership's bid after a marriage, for an even own seat index.</summary>
    public int teamABid;
    /// <summary>The same for an odd own seat index.</summary>
    public int teamBBid;
    public bool isMarried;
    public JsonObject marriedData = new();
    public long boot_amount = 10;
    /// <summary>0 none, 2 double, 4 redouble.</summary>
    public int doubleCount;
    public bool trumpOpen;
    /// <summary>"plus", "mini", "autoDouble", "underHalf", or empty.</summary>
    public string subGameType = "";
    public string trumpcard = "";
    /// <summary>Seat set aside by a single hand, -1 for none.</summary>
    public int sidedSI = -1;
    /// <summary>Seat that plays the single hand, -1 for none.</summary>
    public int singleHandchallengerSi = -1;
    /// <summary>A round result arrived since the last reset.</summary>
    public bool roudResult;

    public TableInfo() { }

    /// <summary>The table from the "GT" table object.</summary>
    public TableInfo(JsonNode? data)
    {
        _id = GS.checkSTRINGParseAndGetValue(data, "_id", "");
        isPrivate = GS.checkINTParseAndGetValue(data, "ip", 0) == 1;
        dealer = GS.checkINTParseAndGetValue(data, "cd", -1);
        tableName = GS.checkSTRINGParseAndGetValue(data, "game", "");
        privateTableCode = GS.checkSTRINGParseAndGetValue(data, "privateTableCode", "");
        boot_amount = GS.checkLONGParseAndGetValue(data, "tblBootedAmount", 10L);
        _minPoint = GS.checkINTParseAndGetValue(data, "minPoint", -100);
        _maxPoint = GS.checkINTParseAndGetValue(data, "maxPoint", 100);
        subGameType = GS.checkSTRINGParseAndGetValue(data, "subGameType", "");
        _varient = ParseVarient(GS.checkSTRINGParseAndGetValue(data, "gameType", "normal"));
        isMarried = GS.checkBOOLParseAndGetValue(data, "isMarried", false);
        doubleCount = GS.checkINTParseAndGetValue(data, "doubleCount", 0);
        trumpOpen = GS.checkBOOLParseAndGetValue(data, "trumpOpen", false);
        trumpcard = GS.checkSTRINGParseAndGetValue(data, "trumpcard", "");
        sidedSI = GS.checkINTParseAndGetValue(data, "sidedSI", -1);
        singleHandchallengerSi = GS.checkINTParseAndGetValue(data, "singleHandchallengerSi", -1);
        // Copied, so the record does not hold a node that still belongs to the answer.
        marriedData = GS.GetJsonObject(data, "marriedData")?.DeepClone() as JsonObject ?? new JsonObject();
        _bagAmount = 0;
    }

    /// <summary>The variant of that exact member name (case-sensitive); anything else is normal.</summary>
    public static Varient ParseVarient(string? name)
    {
        foreach (var v in Enum.GetValues<Varient>())
            if (string.Equals(v.ToString(), name, StringComparison.Ordinal)) return v;
        return Varient.normal;
    }
}
