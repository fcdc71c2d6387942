/*
 * Lets the player pick limits and a variant for a practice game, then passes them on through the
 * shared record in GS._tableInfo. Build assembles the nodes and wires the buttons, and Start
 * animates the popup in and fills the labels. Each stepper press moves an index into one of GS's
 * value arrays and redraws the labels. StartGame looks the indices up, writes the record, opens
 * the table and destroys the dialog, while OnClose shrinks the dialog away without opening one.
 */
using System.Globalization;
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Practice;

/// <summary>
/// The practice set-up dialog: steppers over the maximum score, the minimum score and the bag limit,
/// one button per variant (each starts that variant at once) and "create" (classic). Starting a game
/// hands the choices to <c>GS._tableInfo</c>, opens a table on the layer of the full-size screens and
/// closes the dialog at once. The dialog itself spends nothing of the daily allowance.
/// </summary>
public sealed class P_PracticeTable : Single<P_PracticeTable>
{
    /// <summary>
    /// The order here sets the button positions in Build. A click carries the enum value, not the
    /// position, so reordering moves buttons without changing what they start.
    /// </summary>
    public static readonly (Varient v, string label)[] Variants =
    {
        (Varient.normal, "CLASSIC"), (Varient.solo, "SOLO"), (Varient.mirror, "MIRROR"), (Varient.whiz, "WHIZ"), (Varient.suicide, "SUICIDE"),
    };

    public CanvasGroup? _blurBG;
    public Node? popup;
    public Node? closeBtn;
    public Text? maxPoint, minPoint, bagPoint;
    /// <summary>
    /// Positions in GS's value arrays, not points. Build leaves them at 0, the first entry of each
    /// array.
    /// </summary>
    public int maxIndex, minIndex, bagIndex;
    /// <summary>
    /// Set once the closing animation begins; from then on StartGame and a second OnClose return at
    /// once.
    /// </summary>
    private bool _closing;

    protected override void Start()
    {
        Node.Scale = Vector2.One;
        if (popup != null)
        {
            popup.Scale = new Vector2(0.001f, 0.001f);
            Tweens.Scale(popup, 1f, 0.4f).SetEase(Ease.OutBack).OnComplete(onAnimCompleted);
        }
        if (_blurBG != null) Tweens.Value(Node, 0f, 1f, 0.2f, ValueUpdateAlphaBG);
        // The record outlives the dialog, so without this reset "create" could start the variant
        // of an earlier table.
        GS.Inst._tableInfo._varient = Varient.normal;
        ShowValues();
    }

    public void ValueUpdateAlphaBG(float a) { if (_blurBG != null) _blurBG.Alpha = a; }

    public void onAnimCompleted()
    {
        if (closeBtn != null) Tweens.Scale(closeBtn, 1f, 0.5f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Pulls the public indices back into range before reading, which StartGame relies on when it
    /// indexes the same arrays. Each array needs at least one entry, since Math.Clamp throws when
    /// the upper bound is -1.
    /// </summary>
    private void ShowValues()
    {
        var gs = GS.Inst;
        maxIndex = Math.Clamp(maxIndex, 0, gs._MaxValues.Length - 1);
        minIndex = Math.Clamp(minIndex, 0, gs._MinValues.Length - 1);
        bagIndex = Math.Clamp(bagIndex, 0, gs._BagAmount.Length - 1);
        if (maxPoint != null) maxPoint.Content = gs._MaxValues[maxIndex].ToString(CultureInfo.InvariantCulture);
        if (minPoint != null) minPoint.Content = gs._MinValues[minIndex].ToString(CultureInfo.InvariantCulture);
        if (bagPoint != null) bagPoint.Content = gs._BagAmount[bagIndex].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Stops at both ends instead of wrapping: with 5 values, plus at index 4 gives Min(4, 5) = 4,
    /// and minus at 0 gives Max(0, -1) = 0. An unknown key leaves the index as it was.
    /// </summary>
    private static int Step(int index, string key, string minus, string plus, int count) =>
        key == minus ? Math.Max(0, index - 1) : key == plus ? Math.Min(count - 1, index + 1) : index;

    public void OnMaxPointBtnClick(string key)
    {
        GS.Inst.PlaySFX(0);
        maxIndex = Step(maxIndex, key, "maxminus", "maxplus", GS.Inst._MaxValues.Length);
        ShowValues();
    }

    public void OnMinPointBtnClick(string key)
    {
        GS.Inst.PlaySFX(0);
        minIndex = Step(minIndex, key, "minminus", "minplus", GS.Inst._MinValues.Length);
        ShowValues();
    }

    public void OnBagPointBtnClick(string key)
    {
        GS.Inst.PlaySFX(0);
        bagIndex = Step(bagIndex, key, "bagminus", "bagplus", GS.Inst._BagAmount.Length);
        ShowValues();
    }

    /// <summary>"create" starts the current variant (classic unless changed); "close" closes the dialog.</summary>
    public void OnUIClick(string key)
    {
        GS.Inst.PlaySFX(0);
        if (key == "create") StartGame();
        else if (key == "close") OnClose();
    }

    /// <summary>A variant button: starts a game of that variant (0 to 4) at once.</summary>
    public void OnPlayOptionsClick(int option)
    {
        GS.Inst.PlaySFX(0);
        // Casting any int to an enum succeeds, so an undefined number has to be refused here,
        // before it reaches the record.
        if (!PracticeSettings.IsPracticeVarient((Varient)option)) return;
        GS.Inst._tableInfo._varient = (Varient)option;
        StartGame();
    }

    private void StartGame()
    {
        if (_closing || Node.IsDestroyed) return;
        var gs = GS.Inst;
        var info = gs._tableInfo;
        info.boot_amount = 0;
        // The limits must be in the record before OpenTable, because P_PlayUI.OnAwake builds the
        // game's settings from it.
        info._bagAmount = gs._BagAmount[bagIndex];
        info._minPoint = gs._MinValues[minIndex];
        info._maxPoint = gs._MaxValues[maxIndex];
        var layer = PlayUI.Inst?.Node.Parent ?? Node.Parent;
        if (layer != null) P_PlayUI.OpenTable(layer);
        // Runs even when OpenTable returned null, for example with no allowance left, so the
        // dialog goes away either way.
        Node.Destroy();
    }

    public void OnClose()
    {
        if (_closing) return;
        _closing = true;
        if (popup != null) Tweens.Scale(popup, 0.001f, 0.2f).SetEase(Ease.InBack).OnComplete(CloseScreen);
        else CloseScreen();
        // Fades from the current alpha, so closing before the fade-in has finished does not start
        // with a jump to full.
        if (_blurBG != null) Tweens.Value(Node, _blurBG.Alpha, 0f, 0.2f, ValueUpdateAlphaBG);
        // CloseScreen destroys the dialog after the popup's 0.2 s shrink, so this 0.5 s tween is
        // cut short.
        if (closeBtn != null) Tweens.Scale(closeBtn, 0f, 0.5f).SetEase(Ease.OutBack);
    }

    public void CloseScreen()
    {
        Node.Scale = Vector2.Zero;
        Node.Destroy();
    }

    /// <summary>Makes the dialog under <paramref name="parent"/> (the lobby uses the layer of the full-size screens).</summary>
    public static Node Build(Node parent)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "P_PracticeTable", 960, 1380, "PRACTICE");
        var ui = new P_PracticeTable { popup = panel, _blurBG = bg.GetOrAdd<CanvasGroup>() };
        ui._blurBG.Alpha = 0;

        // Builds one row and returns its value label, which stays empty until ShowValues fills it.
        // The minus and plus keys must match the strings its handler passes to Step, or presses
        // change nothing.
        Text Stepper(string name, string caption, float y, string minus, string plus, Action<string> handler)
        {
            var row = UiKit.Node(panel, name, 0, y, 860, 150);
            row.Add(new Image(new Color(0, 0, 0, 70)) { CornerRadius = 24, Raycast = false });
            UiKit.Label(row, "Caption", caption, -230, 0, 360, 70, 40, null, HAlign.Left);
            UiKit.Button(row, "Minus", "-", minus, handler, 120, 0, 110, 110, UiKit.ButtonRed, 64);
            var value = UiKit.Label(row, "Value", "", 255, 0, 150, 90, 52, UiKit.Gold);
            UiKit.Button(row, "Plus", "+", plus, handler, 390, 0, 110, 110, UiKit.ButtonGreen, 64);
            return value;
        }
        ui.maxPoint = Stepper("MaxPoints", "MAX POINTS", -440, "maxminus", "maxplus", ui.OnMaxPointBtnClick);
        ui.minPoint = Stepper("MinPoints", "MIN POINTS", -270, "minminus", "minplus", ui.OnMinPointBtnClick);
        ui.bagPoint = Stepper("Bags", "BAG LIMIT", -100, "bagminus", "bagplus", ui.OnBagPointBtnClick);

        UiKit.Label(panel, "VariantsCaption", "PLAY A VARIANT", 0, 40, 700, 60, 36, UiKit.Gold);
        for (int i = 0; i < Variants.Length; i++)
        {
            // A fresh local per pass gives each lambda its own value; capturing i would leave them
            // all with Variants.Length after the loop.
            int option = (int)Variants[i].v;
            // Three buttons on the first row at x = -290, 0 and 290, then two centred below at
            // -145 and 145.
            float x = i < 3 ? -290 + i * 290 : -145 + (i - 3) * 290, y = i < 3 ? 140 : 280;
            UiKit.Button(panel, "Variant" + Variants[i].label, Variants[i].label, "variant" + option,
                _ => ui.OnPlayOptionsClick(option), x, y, 270, 110, UiKit.ButtonBlue, 38);
        }
        UiKit.Button(panel, "Create", "CREATE", "create", ui.OnUIClick, 0, 500, 460, 130, UiKit.ButtonGreen, 54);
        var close = UiKit.Button(panel, "Close", "X", "close", ui.OnUIClick, 420, -630, 100, 100, UiKit.ButtonRed, 50);
        root.Add(new BackKey(close));
        // Hidden until onAnimCompleted scales it up, once the popup has finished growing.
        close.Node.Scale = Vector2.Zero;
        ui.closeBtn = close.Node;
        root.Add(ui);
        return root;
    }
}
