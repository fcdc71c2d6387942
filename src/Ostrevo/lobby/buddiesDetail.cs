using System.Text.Json.Nodes;

namespace Ostrevo.Lobby;

/// <summary>One listed player of the friends popup.</summary>
public sealed class buddiesDetail
{
    public int index;
    public string _id = "";
    public long chips;
    public string userName = "";
    public string pp = "";
    /// <summary>Sent back unchanged when a request is answered.</summary>
    public string s = "";
    public int isOnline;
    public bool isBlock;
    public bool isRequest;

    public buddiesDetail() { }

    /// <summary>The record of list entry <paramref name="position"/> (0-based).</summary>
    public buddiesDetail(int position, JsonNode? entry)
    {
        index = position + 1;
        _id = GS.checkSTRINGParseAndGetValue(entry, "_id", "");
        chips = GS.checkLONGParseAndGetValue(entry, "chips", 0L);
        userName = GS.checkSTRINGParseAndGetValue(entry, "userName", "");
        pp = GS.checkSTRINGParseAndGetValue(entry, "pp", "");
        s = GS.checkSTRINGParseAndGetValue(entry, "s", "");
        isOnline = GS.checkINTParseAndGetValue(entry, "io", 0);
        isBlock = GS.checkINTParseAndGetValue(entry, "ib", 0) == 1;
    }
}
