/*
 * Shows a ranked list of players with two tabs that ask the server for different rankings. Build
 * makes the popup and one row template per ranking, Start plays the opening, and Init colours the
 * tabs and rebuilds the rows from the data it is given. A tab press sends a request and leaves the
 * current list in place, since currentType changes in Init alone. Closing animates through
 * OpenScreen and ends in CloseScreen, which destroys the popup and rolls for an advertisement.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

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
    /// <summary>
    /// Empty until the first Init, so neither tab counts as the current one before that.
    /// </summary>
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
        if (topearnest != null) topearnest.Color = optionSprites[chips ? 0 : 1];
        if (topwinner != null) topwinner.Color = optionSprites[chips ? 1 : 0];
        if (leaderboardParent == null) return;
        // The old rows go first, so a second answer replaces the list instead of adding to it.
        LobbyList.Clear(leaderboardParent);
        // The chips template has the chip pile and amount; the other leaves those parts out.
        var template = chips ? leaderboardPrefab : leaderboardPrefab1;
        if (template == null) return;
        // Ranks follow the order of the server's array, starting at 1 as LeaderboardCell.Init
        // expects; nothing is sorted here.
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
        // Pressing the tab already shown plays the sound but sends no request.
        if (key == currentType) return;
        switch (key)
        {
            case ByChips:
            case ByWinRatio:
                PreLoader.Inst?.EnablePreloader(10, "");
                // The button's key doubles as the message name, so the two constants must match
                // both the tabs and the server's events.
                GS.Inst.SocketHandler_OnSocketEmit(key, new JsonObject());
                break;
            case "close": OpenScreen(false); break;
        }
    }

    public void OpenScreen(bool isEnable)
    {
        // With no node to animate, opening needs nothing and closing goes straight to the last
        // step.
        if (_blurBG == null) { if (!isEnable) CloseScreen(); return; }
        if (isEnable)
        {
            _blurBG.Scale = new System.Numerics.Vector2(0.001f, 1f);
            Tweens.Scale(_blurBG, 1f, 0.3f);
            Tweens.Value(_blurBG, 0f, 1f, 0.4f, ValueUpdateAlphaBG);
            return;
        }
        // A second close during the animation would schedule CloseScreen again and roll twice.
        if (_closing) return;
        _closing = true;
        GS.Inst.PlaySFX(0);
        Tweens.Scale(_blurBG, new System.Numerics.Vector2(0.001f, 1f), 0.4f);
        Tweens.Value(_blurBG, 1f, 0f, 0.2f, ValueUpdateAlphaBG);
        // The delay equals the 0.4 seconds of the scale tween, so the popup is destroyed when the
        // shrinking ends.
        Invoke("CloseScreen", 0.4f, CloseScreen);
    }

    public void ValueUpdateAlphaBG(float value)
    {
        if (_blurBG != null) _blurBG.GetOrAdd<CanvasGroup>().Alpha = value;
    }

    public void CloseScreen()
    {
        Node.Destroy();
        // For a player with the ad flag and a percentage of 30, a roll of 20 gives the main
        // interstitial, 50 the second one (25 is below 30), and 70 the promotion.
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
        // Both tabs are built grey; Init gives the current one its gold.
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
