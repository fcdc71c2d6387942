using System.Text.Json.Nodes;

namespace Ostrevo.Core;

/// <summary>One player: the signed-in player (<c>GS._myDetail</c>) or a seat at the table.</summary>
public sealed class PlayerDetail
{
    public string _id = "";
    /// <summary>Seat index 0 to 3 at the current table.</summary>
    public int si;
    public string username = "";
    public string email = "";
    public long chips;
    public string profilePicUrl = "";
    public string facebook_id = "";
    public string google_id = "";
    public string apple_id = "";
    public bool isRobo;
    public bool newUser;
    public JsonObject? P28GamesStatisctics;
    public JsonObject? P29GamesStatisctics;
    public Adv adsPanel = new();
    /// <summary>Advertisements may be shown to this player; false once they were removed.</summary>
    public bool ad = true;

    /// <summary>The empty record of the signed-in player before the sign-in answer.</summary>
    public PlayerDetail() { }

    /// <summary>A seat from one "pi" entry of "GT" or the payload of "JT".</summary>
    public PlayerDetail(JsonNode? obj)
    {
        _id = GS.checkSTRINGParseAndGetValue(obj, "_id", "");
        si = GS.checkINTParseAndGetValue(obj, "si", 0);
        username = GS.checkSTRINGParseAndGetValue(obj, "name", "guest");
        chips = GS.checkLONGParseAndGetValue(obj, "chips", 0L);
        profilePicUrl = GS.checkSTRINGParseAndGetValue(obj, "pp", "");
        isRobo = GS.checkBOOLParseAndGetValue(obj, "isRobot", false);
        // A seat is never read for its advertisement settings.
        ad = false;
    }
}
