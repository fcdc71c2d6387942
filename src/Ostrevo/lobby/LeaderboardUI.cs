using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>
/// The leaderboard popup: the server's ranking by chips ("leaderBoard") or by share of games won
/// ("leaderBoardWinRatio"), one tab each. Later answers refill the open popup in place.
/// </summary>
public sealed class LeaderboardUI : Single<LeaderboardUI>
{
    public const string ByChips = "leaderBoard";
    public const string ByWinRatio = "leaderBoardWinRatio";

    public Image? topearnest, topwinner;
    /// <summary>Entry 0 the look of the current tab, entry 1 of the other.</summary>
    public Color[] optionSprites = { UiKit.Gold, UiKit.ButtonGrey };
    public Node? leaderboardParent;
    public Prefab? leaderboardPrefab, leaderboardPrefab1;
    public Node? _blurBG;
    private string currentType = "";
    private bool _closing;

    /// <summary>The kind of list shown now.</summary>
    public string CurrentType => currentType;

    protected override void Start() => OpenScreen(true);

    public void Init(string type, JsonArray? data)
    {
        GS.Inst.CustomeEvents("Leaderboard");
        currentType = type;
        bool chips = type == ByChips;
        UiKit.TabLook(topearnest, optionSprites[chips ? 0 : 1]);
        UiKit.TabLook(topwinner, optionSprites[chips ? 1 : 0]);
        if (leaderboardParent == null) return;
        LobbyList.Clear(leaderboardParent);
        var template = chips ? leaderboardPrefab : leaderboardPrefab1;
        if (template == null) return;
        int rank = 1;
        foreach (var entry in data ?? new JsonArray())
        {
            var row = template.Instantiate<LeaderboardCell>(leaderboardParent);
            row.Node.SetActive(true);
            row.Init(rank++, entry, type);
        }
        LobbyList.Stack(leaderboardParent, LeaderboardCell.RowHeight);
    }

    public void OnUIBtnClick(string key)
    {
        GS.Inst.PlaySFX(0);
        if (key == currentType) return;
        switch (key)
        {
            case ByChips:
            case ByWinRatio:
                PreLoader.Inst?.EnablePreloader(10, "");
                GS.Inst.SocketHandler_OnSocketEmit(key, new JsonObject());
                break;
            case "close": OpenScreen(false); break;
        }
    }

    public void OpenScreen(bool isEnable)
    {
        if (_blurBG == null) { if (!isEnable) CloseScreen(); return; }
        if (isEnable)
        {
            _blurBG.Scale = new System.Numerics.Vector2(0.001f, 1f);
            Tweens.Scale(_blurBG, 1f, 0.3f);
            Tweens.Value(_blurBG, 0f, 1f, 0.4f, ValueUpdateAlphaBG);
            return;
        }
        if (_closing) return;
        _closing = true;
        GS.Inst.PlaySFX(0);
        Tweens.Scale(_blurBG, new System.Numerics.Vector2(0.001f, 1f), 0.4f);
        Tweens.Value(_blurBG, 1f, 0f, 0.2f, ValueUpdateAlphaBG);
        Invoke("CloseScreen", 0.4f, CloseScreen);
    }

    public void ValueUpdateAlphaBG(float value)
    {
        if (_blurBG != null) _blurBG.GetOrAdd<CanvasGroup>().Alpha = value;
    }

    public void CloseScreen()
    {
        Node.Destroy();
        LobbyAdRoll.RollByPercentage(GS.Inst._myDetail.adsPanel.leaderboard);
    }

    public static Node Build(Node parent)
    {
        var (root, blur, panel) = LobbyFrames.BlurPopup(parent, "LeaderboardUI", 1000, 1560, "Leaderboard");
        var ui = new LeaderboardUI
        {
            _blurBG = blur,
            leaderboardPrefab = new Prefab("LeaderboardCell", p => LeaderboardCell.Build(p, withChips: true)),
            leaderboardPrefab1 = new Prefab("LeaderboardCell", p => LeaderboardCell.Build(p, withChips: false)),
        };
        ui.topearnest = UiKit.Button(panel, "TopEarners", "Top Earners", ByChips, ui.OnUIBtnClick, -230, -580, 420, 100, UiKit.ButtonGrey, 38).Node.Get<Image>();
        ui.topwinner = UiKit.Button(panel, "TopWinners", "Top Winners", ByWinRatio, ui.OnUIBtnClick, 230, -580, 420, 100, UiKit.ButtonGrey, 38).Node.Get<Image>();
        // the columns' headings, over the row columns they name
        var heads = UiKit.Node(panel, "Headings", 0, -485, 900, 44);
        foreach (var (name, text, x, w, align) in LeaderboardCell.Headings)
            UiKit.Label(heads, name, text, x, 0, w, 44, 30, UiKit.Gold, align);
        ui.leaderboardParent = LobbyList.Make(panel, "List", 0, 120, 940, 1140);
        root.Add(new BackKey(LobbyFrames.CloseButton(panel, ui.OnUIBtnClick)));
        root.Add(ui);
        return root;
    }
}

/// <summary>One ranked player of the leaderboard.</summary>
public sealed class LeaderboardCell : Behaviour
{
    public const float RowHeight = 140;
    public static readonly Color[] MedalColors = { new(255, 204, 51), new(200, 205, 215), new(205, 127, 50) };

    public Text? rankTxt;
    public IMGLoader? profileImg;
    public Text? usernameTxt, userchipTxt, wonGameTxt, playedGameTxt, winRatioTxt;
    public Image? _rankImage;
    public Sprite?[] _rankSprites = new Sprite?[3];
    public Sprite?[] coins = new Sprite?[3];
    public Image? Coin;

    public void Init(int index, JsonNode? data, string type)
    {
        bool medal = index >= 1 && index < 4;
        _rankImage?.Node.SetActive(medal);
        if (rankTxt != null) rankTxt.Content = "";
        if (medal)
        {
            if (_rankImage != null)
            {
                _rankImage.Sprite = _rankSprites[index - 1];
                _rankImage.Color = _rankImage.Sprite == null ? MedalColors[index - 1] : Color.White;
            }
            if (type == LeaderboardUI.ByChips && Coin != null)
            {
                Coin.Node.SetActive(true);
                Coin.Sprite = coins[index - 1];
                Coin.Color = Coin.Sprite == null ? MedalColors[index - 1] : Color.White;
            }
        }
        else if (rankTxt != null) rankTxt.Content = index.ToString(CultureInfo.InvariantCulture) + " Rank";

        GS.checkSTRINGParseAndGetValue(data, "_id", "");
        if (usernameTxt != null) usernameTxt.Content = RichText.EscapeLine(GS.checkSTRINGParseAndGetValue(data, "userName", ""));
        profileImg?.LoadIMG(GS.checkSTRINGParseAndGetValue(data, "pp", ""), false);
        if (userchipTxt != null) userchipTxt.Content = GS.FormatNumber(GS.checkLONGParseAndGetValue(data, "chips", 0L));

        var stats = GS.GetJsonObject(data, "totalGamesStatisctics");
        if (stats == null) return;
        var lines = StatisticsTexts(stats);
        if (winRatioTxt != null) winRatioTxt.Content = lines.Ratio;
        if (wonGameTxt != null) wonGameTxt.Content = lines.Won;
        if (playedGameTxt != null) playedGameTxt.Content = lines.Played;
    }

    /// <summary>The win ratio, won and played texts of a statistics object; a missing ratio reads 0.</summary>
    public static (string Ratio, string Won, string Played) StatisticsTexts(JsonObject stats)
    {
        static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);
        double played = GS.checkDOUBLEParseAndGetValue(stats, "gamePlayed", 0d);
        double won = GS.checkDOUBLEParseAndGetValue(stats, "gameWon", 0d);
        var ratio = GS.HasKey(stats, "winratio") ? RichText.Escape(GS.checkSTRINGParseAndGetValue(stats, "winratio", "0")) : "0";
        return ("<color=#E6A22F>" + ratio + "%</color>", "<color=#E6A22F>" + Number(won) + "</color>", "<color=#FF5858>" + Number(played) + "</color>");
    }

    /// <summary>The headings of the row's columns: node name, text, centre, width and alignment.</summary>
    public static readonly (string Name, string Text, float X, float W, HAlign Align)[] Headings =
    {
        ("Rank", "Rank", -390, 110, HAlign.Center), ("Player", "Player", -70, 300, HAlign.Left),
        ("Played", "Played", 170, 110, HAlign.Center), ("Won", "Won", 280, 110, HAlign.Center), ("Ratio", "Win %", 390, 110, HAlign.Center),
    };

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
            cell.Coin.Node.SetActive(false);
            cell.userchipTxt = UiKit.Label(n, "Chips", "", -30, 30, 280, 50, 32, UiKit.Gold, HAlign.Left);
        }
        cell.playedGameTxt = UiKit.Label(n, "Played", "-", 170, 0, 110, 60, 34);
        cell.wonGameTxt = UiKit.Label(n, "Won", "-", 280, 0, 110, 60, 34);
        cell.winRatioTxt = UiKit.Label(n, "Ratio", "-", 390, 0, 110, 60, 34);
        return n;
    }
}
