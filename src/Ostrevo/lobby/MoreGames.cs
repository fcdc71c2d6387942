using System.Text.Json.Nodes;

namespace Ostrevo.Lobby;

/// <summary>One of the maker's other games, as the more-games service lists it.</summary>
public sealed class MoreGames
{
    public string Appname = "";
    public string keyword = "";
    /// <summary>The icon address, backslashes removed.</summary>
    public string AppIconUrl = "";
    /// <summary>The game's link, backslashes removed.</summary>
    public string AppUrl = "";
    /// <summary>The package name: what follows the one "=" of the link; null when the link holds none or several.</summary>
    public string? bundleName;

    public MoreGames() { }

    public MoreGames(JsonNode? entry)
    {
        Appname = GS.checkSTRINGParseAndGetValue(entry, "name", "");
        keyword = GS.checkSTRINGParseAndGetValue(entry, "keyword", "");
        AppIconUrl = GS.checkSTRINGParseAndGetValue(entry, "icon", "").Replace("\\", "", StringComparison.Ordinal);
        AppUrl = GS.checkSTRINGParseAndGetValue(entry, "link", "").Replace("\\", "", StringComparison.Ordinal);
        var pieces = AppUrl.Split('=');
        if (pieces.Length == 2) bundleName = pieces[1];
    }
}
