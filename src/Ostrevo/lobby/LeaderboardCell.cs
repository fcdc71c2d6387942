/*
 * Shows one player's rank, picture, name, chips and game statistics as a leaderboard row. Build
 * lays out the columns, with the chip parts present just for the chips ranking, and Init then
 * fills whichever parts exist. Ranks 1 to 3 get a medal picture and later ranks a text.
 * StatisticsTexts turns the statistics object into coloured markup for the last three columns.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>One ranked player of the leaderboard.</summary>
public sealed class LeaderboardCell : Behaviour
{
    public const float RowHeight = 140;
    public static readonly Color[] MedalColors = { new(255, 204, 51), new(200, 205, 215), new(205, 127, 50) };

    public Text? rankTxt;
    public IMGLoader? profileImg;
    public Text? usernameTxt, userchipTxt, wonGameTxt, playedGameTxt, winRatioTxt;
    public Image? _rankImage;
    /// <summary>
    /// Entry 0 belongs to rank 1; a null entry means the picture was not found and a plain medal
    /// colour is used.
    /// </summary>
    public Sprite?[] _rankSprites = new Sprite?[3];
    public Sprite?[] coins = new Sprite?[3];
    public Image? Coin;

    /// <summary>
    /// The index is the rank counted from 1, not a list position; the type decides whether a medal
    /// row also shows the chip pile.
    /// </summary>
    public void Init(int index, JsonNode? data, string type)
    {
        // Ranks 1, 2 and 3 map to entries 0, 1 and 2 of the three-element arrays; the bounds keep
        // index - 1 inside them.
        bool medal = index >= 1 && index < 4;
        _rankImage?.Node.SetActive(medal);
        if (rankTxt != null) rankTxt.Content = "";
        if (medal)
        {
            if (_rankImage != null)
            {
                _rankImage.Sprite = _rankSprites[index - 1];
                // White leaves a found picture in its own colours, while without a picture the
                // tint alone tells gold, silver and bronze apart.
                _rankImage.Color = _rankImage.Sprite == null ? MedalColors[index - 1] : Color.White;
            }
            // The row for the win ratio has no chip pile, so the null test matters as well as the
            // type.
            if (type == LeaderboardUI.ByChips && Coin != null)
            {
                Coin.Node.SetActive(true);
                Coin.Sprite = coins[index - 1];
                Coin.Color = Coin.Sprite == null ? MedalColors[index - 1] : Color.White;
            }
        }
        else if (rankTxt != null) rankTxt.Content = index.ToString(CultureInfo.InvariantCulture) + " Rank";

        GS.checkSTRINGParseAndGetValue(data, "_id", "");
        // The name comes from the server and is escaped so that markup in it is shown as text.
        if (usernameTxt != null) usernameTxt.Content = RichText.EscapeLine(GS.checkSTRINGParseAndGetValue(data, "userName", ""));
        profileImg?.LoadIMG(GS.checkSTRINGParseAndGetValue(data, "pp", ""), false);
        if (userchipTxt != null) userchipTxt.Content = GS.FormatNumber(GS.checkLONGParseAndGetValue(data, "chips", 0L));

        var stats = GS.GetJsonObject(data, "totalGamesStatisctics");
        // Without statistics the three columns keep the "-" that Build gave them.
        if (stats == null) return;
        var lines = StatisticsTexts(stats);
        if (winRatioTxt != null) winRatioTxt.Content = lines.Ratio;
        if (wonGameTxt != null) wonGameTxt.Content = lines.Won;
        if (playedGameTxt != null) playedGameTxt.Content = lines.Played;
    }

    /// <summary>The win ratio, won and played texts of a statistics object; a missing ratio reads 0.</summary>
    public static (string Ratio, string Won, string Played) StatisticsTexts(JsonObject stats)
    {
        // The invariant culture keeps the decimal point the same on every device, and whole
        // numbers print without decimals: 12 gives "12".
        static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);
        double played = GS.checkDOUBLEParseAndGetValue(stats, "gamePlayed", 0d);
        double won = GS.checkDOUBLEParseAndGetValue(stats, "gameWon", 0d);
        // The ratio is taken as text from the server and not computed from won and played, so it
        // is escaped before it goes between colour tags. With 12 played, 3 won and no "winratio",
        // the texts hold 0%, 3 and 12.
        var ratio = GS.HasKey(stats, "winratio") ? RichText.Escape(GS.checkSTRINGParseAndGetValue(stats, "winratio", "0")) : "0";
        return ("<color=#E6A22F>" + ratio + "%</color>", "<color=#E6A22F>" + Number(won) + "</color>", "<color=#FF5858>" + Number(played) + "</color>");
    }

    /// <summary>The headings of the row's columns: node name, text, centre, width and alignment.</summary>
    public static readonly (string Name, string Text, float X, float W, HAlign Align)[] Headings =
    {
        ("Rank", "Rank", -390, 110, HAlign.Center), ("Player", "Player", -70, 300, HAlign.Left),
        ("Played", "Played", 170, 110, HAlign.Center), ("Won", "Won", 280, 110, HAlign.Center), ("Ratio", "Win %", 390, 110, HAlign.Center),
    };

    /// <summary>
    /// Without chips, Coin and userchipTxt stay null, and Init skips them by its null tests.
    /// </summary>
    public static Node Build(Node parent, bool withChips)
    {
        var n = UiKit.Node(parent, "LeaderboardCell", 0, 0, 900, RowHeight);
        n.Add(new Image(new Color(0, 0, 0, 110)) { CornerRadius = 20 });
        var cell = n.Add(new LeaderboardCell());
        cell._rankImage = UiKit.Picture(n, "Medal", "medal-1", -390, 0, 96, 96, MedalColors[0]);
        for (int i = 0; i < 3; i++)
        {
            cell._rankSprites[i] = UiKit.Art("medal-" + (i + 1));
            cell.coins[i] = UiKit.Art("chips-stack");
        }
        cell.rankTxt = UiKit.Label(n, "Rank", "", -390, 0, 110, 60, 30, UiKit.TextLight);
        cell.profileImg = LobbyFrames.PictureSlot(n, "Picture", -280, 0, 100);
        cell.usernameTxt = UiKit.Label(n, "Name", "", -70, -30, 300, 56, 38, UiKit.TextLight, HAlign.Left);
        if (withChips)
        {
            // the pile stands left of the amount, never over it
            cell.Coin = UiKit.Picture(n, "ChipPile", "chips-stack", -198, 30, 44, 44, UiKit.Gold);
            // Hidden until Init shows it for a medal rank, so from rank 4 on the amount stands
            // without a pile.
            cell.Coin.Node.SetActive(false);
            cell.userchipTxt = UiKit.Label(n, "Chips", "", -30, 30, 280, 50, 32, UiKit.Gold, HAlign.Left);
        }
        cell.playedGameTxt = UiKit.Label(n, "Played", "-", 170, 0, 110, 60, 34);
        cell.wonGameTxt = UiKit.Label(n, "Won", "-", 280, 0, 110, 60, 34);
        cell.winRatioTxt = UiKit.Label(n, "Ratio", "-", 390, 0, 110, 60, 34);
        return n;
    }
}
