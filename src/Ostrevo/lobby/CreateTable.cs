using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

// The private tables: the game choice (Games), the choice between creating and joining
// (PrivateTable), the wager form (CreateTable) and the code entry (JoinTable). The server seats the
// player with a "GT"; a refused request comes back as an alert with the server's message.


/// <summary>The private-table form: a wager from the list the player can afford and, for "29", a sub-game.</summary>
public sealed class CreateTable : Single<CreateTable>
{
    /// <summary>The sub-games of the "29" toggles by position; position 0 is the plain game.</summary>
    public static readonly string?[] SubGames = { null, "mini", "plus", "underHalf", "autoDouble" };

    public Node? CreateTableUI;
    public Node?[] Popup = new Node?[2];
    public Slider? bet28Slider, bet29Slider;
    public Text? bet28ValueTxt, bet29ValueTxt;
    public int bet28Index, bet29Index;
    public Toggle?[] toggles = new Toggle?[5];
    public Node? popup;
    private bool _closing;

    /// <summary>The highest wager position the chips reach; 0 when not even the first one.</summary>
    public static int MaxAffordable(IReadOnlyList<int> bets, long chips)
    {
        int max = 0;
        for (int i = 0; i < bets.Count; i++)
            if (bets[i] <= chips) max = i;
        return max;
    }

    /// <summary>The first wager position not below the boot amount; the last one when every wager is below it.</summary>
    public static int FirstAtLeast(IReadOnlyList<int> bets, long boot)
    {
        for (int i = 0; i < bets.Count; i++)
            if (bets[i] >= boot) return i;
        return Math.Max(0, bets.Count - 1);
    }

    /// <summary>The wager at a position, or null when the list has none there.</summary>
    private static int? BetAt(int index)
    {
        var bets = GS.Inst._BetValues;
        return index >= 0 && index < bets.Length ? bets[index] : null;
    }

    private static string BetText(int index) => BetAt(index) is int bet ? GS.FormatNumber(bet) : "-";

    private static bool Is28 => GS.Inst.privateGameName == "28Cards";

    protected override void Start()
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        int shown = Is28 ? 0 : 1;
        for (int i = 0; i < Popup.Length; i++) Popup[i]?.SetActive(i == shown);
        popup = Popup[shown];
        var slider = Is28 ? bet28Slider : bet29Slider;
        var text = Is28 ? bet28ValueTxt : bet29ValueTxt;
        if (slider != null)
        {
            slider.ValueChanged += v => { if (Is28) On28SliderValueChange(v); else On29SliderValueChange(v); };
            slider.Min = 0;
            slider.Max = MaxAffordable(gs._BetValues, gs._myDetail.chips);
            slider.Value = FirstAtLeast(gs._BetValues, gs._tableInfo.boot_amount);
            if (text != null) text.Content = BetText(slider.Value);
        }
        if (popup != null) PopupMotion.OpenPanel(popup, null, CreateTableUI);
        gs._tableInfo._varient = Varient.normal;
    }

    public void On28SliderValueChange(float value)
    {
        bet28Index = Position(value);
        if (bet28ValueTxt != null) bet28ValueTxt.Content = BetText(bet28Index);
    }

    public void On29SliderValueChange(float value)
    {
        bet29Index = Position(value);
        if (bet29ValueTxt != null) bet29ValueTxt.Content = BetText(bet29Index);
    }

    private static int Position(float value) => Math.Max(0, (int)value);

    /// <summary>Keeps at most one sub-game chosen.</summary>
    private void OnToggle(int position, bool on)
    {
        if (!on) return;
        for (int i = 0; i < toggles.Length; i++)
            if (i != position) toggles[i]?.SetWithoutNotify(false);
    }

    /// <summary>The create button: asks the server for a table of the chosen wager and variant.</summary>
    public void OnPlayOptionsClick(int option)
    {
        var gs = GS.Inst;
        gs.CustomeEvents("CreatePrivateTable");
        gs.PlaySFX(0);
        var variant = Enum.IsDefined(typeof(Varient), option) ? (Varient)option : Varient.normal;
        gs._tableInfo._varient = variant;
        bool is29 = gs.privateGameName == "29Cards";
        if (BetAt(is29 ? bet29Index : bet28Index) is not int bet)
        {
            gs.Log.Warning("private table not created: no wager at position " + (is29 ? bet29Index : bet28Index));
            return;
        }
        PreLoader.Inst?.EnablePreloader(10, "");
        var data = new JsonObject { ["game"] = gs.privateGameName, ["gameType"] = variant.ToString(), ["bv"] = bet };
        if (is29 && ChosenSubGame() is string sub) data["subGameType"] = sub;
        gs.SocketHandler_OnSocketEmit("createPrivateTable", data);
        Node.Scale = Vector2.Zero;
        Node.Destroy();
    }

    /// <summary>The first "29" sub-game toggle that is on (positions 1 to 4), or null.</summary>
    public string? ChosenSubGame()
    {
        for (int i = 1; i < SubGames.Length && i < toggles.Length; i++)
            if (toggles[i] is { IsOn: true }) return SubGames[i];
        return null;
    }

    public void OnCloseScreen()
    {
        if (_closing) return;
        _closing = true;
        GS.Inst.PlaySFX(0);
        if (popup == null) { Node.Destroy(); return; }
        PopupMotion.ClosePanel(popup, null, CreateTableUI, Vector2.Zero, () => Node.Destroy());
    }

    public static Node Build(Node parent)
    {
        var root = UiKit.Full(parent, "CreateTable");
        var bg = UiKit.Full(root, "BG");
        bg.Add(new Image(UiKit.Dim));
        var ui = new CreateTable { CreateTableUI = bg };
        (ui.Popup[0], ui.bet28Slider, ui.bet28ValueTxt) = Panel(root, ui, "Panel28", "28 CARDS TABLE", 700);
        (ui.Popup[1], ui.bet29Slider, ui.bet29ValueTxt) = Panel(root, ui, "Panel29", "29 CARDS TABLE", 960);
        string[] labels = { "Classic", "Mini", "Plus", "Under Half", "Auto Double" };
        for (int i = 0; i < labels.Length; i++)
        {
            int position = i;
            var t = LobbyWidgets.Toggle(ui.Popup[1]!, "Toggle" + i, labels[i], -300 + (i % 3) * 300, 40 + (i / 3) * 110, 280, 90);
            t.ValueChanged += on => ui.OnToggle(position, on);
            ui.toggles[i] = t;
        }
        ui.toggles[0]!.SetWithoutNotify(true);
        root.Add(ui);
        return root;
    }

    private static (Node Panel, Slider Slider, Text Value) Panel(Node root, CreateTable ui, string name, string title, float height)
    {
        var panel = UiKit.Panel(root, name, 0, 0, 940, height, UiKit.PanelBg, 36).Node;
        panel.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        float top = -height / 2;
        UiKit.Label(panel, "Title", title, 0, top + 70, 760, 90, 56, UiKit.Gold);
        UiKit.Label(panel, "WagerLabel", "Wager", 0, top + 170, 600, 60, 40);
        var value = UiKit.Label(panel, "Wager", "", 0, top + 240, 600, 70, 52, UiKit.Gold);
        var slider = LobbyWidgets.Slider(panel, "Slider", 0, top + 330, 760);
        UiKit.Button(panel, "Create", "Create", "create", _ => ui.OnPlayOptionsClick((int)Varient.normal), 0, height / 2 - 100, 440, 120);
        root.Add(new BackKey(UiKit.Button(panel, "Close", "X", "close", _ => ui.OnCloseScreen(), 420, top + 20, 100, 100, UiKit.ButtonRed)));
        return (panel, slider, value);
    }
}
