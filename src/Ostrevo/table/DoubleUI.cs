using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>The double (or, once doubled, redouble) decision of the local player's side.</summary>
public sealed class DoubleUI : DecisionPopup<DoubleUI>
{
    public Text? doubleNameTxt;

    protected override void Start()
    {
        if (doubleNameTxt != null) doubleNameTxt.Content = GS.Inst._tableInfo.doubleCount == 2 ? "DOUBLE 4X" : "DOUBLE";
        OpenScreen(true);
    }

    /// <summary>"double" asks for the next level, "pass" declines (and clears the rings); the popup goes at once.</summary>
    public void onClick(string click)
    {
        if (IsClosing) return;
        var gs = GS.Inst;
        if (click == "double")
            gs.SocketHandler_OnSocketEmit("setDouble", new JsonObject { ["double"] = gs._tableInfo.doubleCount + 2 });
        else if (click == "pass")
        {
            PlayUI.Inst?.clearTimerForPassDouble();
            gs.SocketHandler_OnSocketEmit("setDouble", new JsonObject { ["double"] = 0 });
        }
        Node.Destroy();
    }

    public static Node Build(Node parent)
    {
        var ui = new DoubleUI();
        var (root, panel) = Frame(parent, "DoubleUI", 820, 480, null, ui);
        ui.doubleNameTxt = UiKit.Label(panel, "Title", "DOUBLE", 0, -150, 600, 90, 60, UiKit.Gold);
        UiKit.Label(panel, "Question", "Double the stakes of this round?", 0, -40, 740, 70, 36);
        UiKit.Button(panel, "Double", "DOUBLE", "double", ui.onClick, -180, 120, 300, 110);
        UiKit.Button(panel, "Pass", "PASS", "pass", ui.onClick, 180, 120, 300, 110, UiKit.ButtonRed);
        root.Add(ui);
        return root;
    }
}

/// <summary>The local player's choice to play the round alone while the partner sits out.</summary>
public sealed class ChooseSingleHandedUI : DecisionPopup<ChooseSingleHandedUI>
{
    protected override void Start() => OpenScreen(true);

    /// <summary>Only "singlehand" accepts; every other key declines. The popup goes at once.</summary>
    public void onClick(string click)
    {
        if (IsClosing) return;
        GS.Inst.SocketHandler_OnSocketEmit("setSingleHand", new JsonObject { ["singleHand"] = click == "singlehand" });
        Node.Destroy();
    }

    public static Node Build(Node parent)
    {
        var ui = new ChooseSingleHandedUI();
        var (root, panel) = Frame(parent, "ChooseSingleHandedUI", 820, 480, null, ui);
        UiKit.Label(panel, "Question", "Play this round alone?", 0, -80, 740, 80, 44, UiKit.Gold);
        UiKit.Button(panel, "SingleHand", "SINGLE HAND", "singlehand", ui.onClick, -180, 120, 320, 110);
        UiKit.Button(panel, "No", "NO", "no", ui.onClick, 180, 120, 300, 110, UiKit.ButtonRed);
        root.Add(ui);
        return root;
    }
}

/// <summary>A notice the table shows once; it closes itself after a while or on a tap.</summary>
public abstract class TableNotice : Behaviour
{
    /// <summary>How long a notice stays before it closes itself.</summary>
    public const float ShowSeconds = 2.5f;
    /// <summary>Height of a notice's middle on the table.</summary>
    public const float NoticeY = -205;

    protected override void Start() => Invoke(nameof(OnClose), ShowSeconds, OnClose);

    public void OnClose() => Node.Destroy();

    protected static (Node root, Text line) Frame(Node parent, string name, Color color)
    {
        // between the side seats, so a notice never lies over a seat's name or chips, and above the
        // centre's status box, which stays readable under it
        var root = UiKit.Node(parent, name, 0, NoticeY, 560, 200);
        root.Add(new Image(color) { CornerRadius = 30 });
        root.Add(new Button("close", _ => root.Get<TableNotice>()?.OnClose()));
        var line = UiKit.Label(root, "Text", "", 0, 20, 520, 90, 44);
        return (root, line);
    }
}

/// <summary>The notice of a double or redouble.</summary>
public sealed class DoubleHintUI : TableNotice
{
    public Color[] doubleImg = { new(200, 120, 20), new(190, 30, 40) };
    public Image? doublesheild;
    public Text? challenger;

    public void Init(string title, int doubleCount, bool isLocal)
    {
        string count = doubleCount.ToString(CultureInfo.InvariantCulture);
        if (challenger != null)
            challenger.Content = isLocal ? "You've Challenged (" + count + "x)" : RichText.Escape(title) + " Challenged With Double(" + count + "x)";
        if (doublesheild != null) doublesheild.Color = doubleImg[doubleCount == 2 ? 0 : 1];
        Invoke(nameof(playVoice), 0.2f, playVoice);
    }

    public void playVoice() => PlayUI.Inst?.PlaySFX(GS.Inst._tableInfo.doubleCount == 2 ? 0 : 1);

    public static Node Build(Node parent)
    {
        var (root, line) = Frame(parent, "DoubleHintUI", new Color(0, 0, 0, 190));
        var shield = UiKit.Panel(root, "Shield", 0, -70, 120, 60, new Color(200, 120, 20), 20);
        root.Add(new DoubleHintUI { challenger = line, doublesheild = shield });
        return root;
    }
}

/// <summary>The notice of a single-hand challenge.</summary>
public sealed class SingleHandHintUI : TableNotice
{
    public Text? challenger;

    public void Init(string title, bool isLocal)
    {
        if (challenger != null) challenger.Content = isLocal ? "You've Challenged" : "Challeged by " + RichText.Escape(title);
        Invoke(nameof(playVoice), 0.2f, playVoice);
    }

    public void playVoice() => PlayUI.Inst?.PlaySFX(2);

    public static Node Build(Node parent)
    {
        var (root, line) = Frame(parent, "SingleHandHintUI", new Color(0, 0, 0, 190));
        root.Add(new SingleHandHintUI { challenger = line });
        return root;
    }
}

/// <summary>The notice of a marriage: the bid it moves the target to.</summary>
public sealed class MarriageUI : TableNotice
{
    public Text? updatedBid;

    /// <summary>The notice of the bid the marriage moved to; it says raised when it is above the bid before (when known, 1 or more).</summary>
    public void Init(int bid, int before = 0)
    {
        string how = before >= 1 && bid > before ? "Bid Raised to " : "Bid Reduced to ";
        if (updatedBid != null) updatedBid.Content = how + bid.ToString(CultureInfo.InvariantCulture);
    }

    public static Node Build(Node parent)
    {
        var (root, line) = Frame(parent, "MarriageUI", new Color(120, 20, 60, 210));
        UiKit.Label(root, "Caption", "MARRIAGE", 0, -60, 400, 50, 34, UiKit.Gold);
        root.Add(new MarriageUI { updatedBid = line });
        return root;
    }
}
