using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Core;

// The more-games side of the global state: the list fetched once per run, the click report, and
// the opening of the list or of the maker's page in the store.
public partial class GS
{
    public const string MoreGamesOrganization = "qz";

    /// <summary>Asks the more-games service for the list (once, on the first frame).</summary>
    public void moreGameURL()
    {
        Log.Info("more game cal ::::::::::::::::::::::::::::::::::::::::: ");
        var form = MoreGamesForm(new JsonObject { ["keyword"] = moreGameKeyWord });
        StartCoroutine(DataSendToServer("", form));
    }

    /// <summary>Posts the list request; an accepted answer replaces <see cref="_moreGames"/>.</summary>
    public IEnumerator DataSendToServer(string action, JsonObject form)
    {
        var result = PostToMoreGames(moreGameServerURL, form);
        if (result == null) yield break;
        yield return Wait.Until(() => result.Done);
        if (result.Value!.Ok) MoreGameDataSplit(ParseJsonNode(result.Value.Text));
        else Log.Warning("more games: " + ResultName(result.Value));
    }

    /// <summary>
    /// Replaces the list with the answer's "data" when its "error" is the JSON value false; any
    /// other answer keeps the list as it was. Elements that are not objects are left out.
    /// </summary>
    public void MoreGameDataSplit(JsonNode? data)
    {
        if (data is not JsonObject o || !TryGetMember(o, "error", out var error) ||
            error is not JsonValue v || v.GetValueKind() != JsonValueKind.False) return;
        _moreGames = new List<MoreGames>();
        var games = GetJsonArray(o, "data");
        if (games == null) return;
        foreach (var entry in games)
            if (entry is JsonObject) _moreGames.Add(new MoreGames(entry));
    }

    /// <summary>The list under <paramref name="parent"/>, or the maker's page in the store when there are fewer than two games.</summary>
    public void OpenMoreGames(Node parent)
    {
        if (_moreGames.Count < 2)
        {
            OpenStoreLink(Settings["DeveloperPageURL"]);
            return;
        }
        moreGamePrefeb?.Instantiate(parent);
    }

    /// <summary>Reports a press on a game's tile; the answer is never looked at.</summary>
    public void MoreGameClick(MoreGames entry)
    {
        var form = MoreGamesForm(new JsonObject { ["keyword"] = entry.keyword, ["gameName"] = moreGameKeyWord });
        StartCoroutine(DataSendToServerMore("", form));
    }

    /// <summary>The request's own keys followed by the platform number, the organisation and the access token.</summary>
    private JsonObject MoreGamesForm(JsonObject head)
    {
        head["device_type"] = Services.App.PlatformNumber;
        head["organization"] = MoreGamesOrganization;
        head["token"] = ServiceToken;
        return head;
    }

    public IEnumerator DataSendToServerMore(string action, JsonObject form)
    {
        var result = PostToMoreGames(moreGameClickServerURL, form);
        if (result == null) yield break;
        yield return Wait.Until(() => result.Done);
    }

    /// <summary>An answer still to come.</summary>
    private sealed class Pending
    {
        public HttpResult? Value;
        public bool Done => Value != null;
    }

    /// <summary>Posts to a more-games service; null (nothing sent) while the network is unreachable or the address is no web address.</summary>
    private Pending? PostToMoreGames(string url, JsonObject form)
    {
        if (!internetAvail) return null;
        if (!UrlRules.IsDownloadable(url))
        {
            Log.Warning("more games: not a web address");
            return null;
        }
        var pending = new Pending();
        Services.Http.PostJson(url, form.ToJsonString(), r => pending.Value = r);
        return pending;
    }
}
