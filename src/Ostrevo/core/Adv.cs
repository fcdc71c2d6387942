using System.Text.Json.Nodes;

namespace Ostrevo.Core;

/// <summary>The player's advertisement percentages per screen, from the sign-in answer's "adV".</summary>
public sealed class Adv
{
    public float settings;
    public float leaderboard;
    public float buddies;
    public float profile;
    public float store;
    public float moregames;
    public float rules;
    public float playtable;
    public float round;
    public float winner;
    /// <summary>Which kind of advertisement the win screen shows.</summary>
    public float winnerAdIndex;

    public Adv() { }

    /// <summary>
    /// Reads each member from the key of its own name, one by one, so that a quoted or odd value
    /// costs only that member (it reads 0) and a missing one reads 0.
    /// </summary>
    public Adv(JsonNode? adV)
    {
        settings = Read(adV, nameof(settings));
        leaderboard = Read(adV, nameof(leaderboard));
        buddies = Read(adV, nameof(buddies));
        profile = Read(adV, nameof(profile));
        store = Read(adV, nameof(store));
        moregames = Read(adV, nameof(moregames));
        rules = Read(adV, nameof(rules));
        playtable = Read(adV, nameof(playtable));
        round = Read(adV, nameof(round));
        winner = Read(adV, nameof(winner));
        winnerAdIndex = Read(adV, nameof(winnerAdIndex));
    }

    private static float Read(JsonNode? adV, string key) => GS.checkFLOATParseAndGetValue(adV, key, 0f);
}
