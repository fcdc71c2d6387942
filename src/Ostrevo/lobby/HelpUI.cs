/*
 * Shows a row of help pages that swipes move sideways, one page at a time. Start grows the panel
 * with isAnim set, and Opened clears that flag, which lets swipes and the back key work.
 * OnPointerDown stores the start of a swipe, and OnPointerUp changes page and runs a tween through
 * scrollValue into the HelpScrollbar, which places the strip and handle. Update colours the dots
 * from page. Closing sets _closing, which stops further input, shrinks the panel and ends in
 * CloseStep.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// A help panel of a few pages with page dots. A swipe of more than 200 pixels turns a page (left
/// for the next, right for the previous); the back key and the close control close it.
/// </summary>
public sealed class HelpUI : Single<HelpUI>, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The shortest swipe that does not turn a page; one pixel more turns it.</summary>
    public const float SwipePixels = 200f;
    public static readonly Color DotOn = new(0, 255, 0);
    public static readonly Color DotOff = Color.White;

    public HelpScrollbar? _scrolbar;
    public Image?[] Rounds = Array.Empty<Image?>();
    public Node? _blurBG;
    public Node? helpOBJ;
    public Node? _container;
    public Node? closeBtn;
    private Vector2 touchPos;
    /// <summary>
    /// The index of the last page rather than the page count: Build sets it to 4 for five pages, so
    /// page runs from 0 to 4.
    /// </summary>
    public float noOfPage = 4;
    public float page;
    public float lastPage;
    public float value;
    /// <summary>
    /// True from Start until Opened; meanwhile pointer input is ignored and the scroll bar is held
    /// at the first page.
    /// </summary>
    public bool isAnim;
    public Random Rng = Random.Shared;
    private bool _closing;
    private Tween? _scroll;

    protected override void Start()
    {
        isAnim = true;
        if (helpOBJ != null)
        {
            helpOBJ.Scale = new Vector2(0.001f, 0.001f);
            Tweens.Scale(helpOBJ, 1f, 0.4f).SetEase(Ease.OutBack).OnComplete(Opened);
        }
        else Opened();
        if (_blurBG != null) Tweens.Alpha(_blurBG, 0f, 1f, 0.2f);
    }

    private void Opened()
    {
        // With no panel to animate, Start calls this directly, so the flag is cleared in that case
        // too.
        isAnim = false;
        if (closeBtn != null) Tweens.Scale(closeBtn, 1f, 0.5f).SetEase(Ease.OutBack);
    }

    public override void Update()
    {
        if (_closing) return;
        if (isAnim)
        {
            scrollValue(0f);
            return;
        }
        // The dots follow page itself, not the scroll value, so the new dot lights while the strip
        // is still gliding.
        for (int i = 0; i < Rounds.Length; i++)
            if (Rounds[i] is { } dot) dot.Color = i == (int)page ? DotOn : DotOff;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (isAnim || _closing) return;
        touchPos = e.Position;
    }

    public void OnPointerUp(PointerEvent e)
    {
        // A last index of 0 means a single page; returning here also keeps page / noOfPage below
        // from dividing by zero.
        if (isAnim || _closing || noOfPage == 0) return;
        float dx = e.Position.X - touchPos.X;
        lastPage = page;
        // The bounds keep page within 0 and noOfPage. A move from x 500 to 299 gives -201 and goes
        // forward, while 500 to 300 gives -200 and stays.
        if (dx < -SwipePixels && page < noOfPage) page++;
        else if (dx > SwipePixels && page > 0) page--;
        // An unfinished glide is stopped first, or two tweens would write different values to the
        // same scroll bar.
        _scroll?.Cancel();
        // The glide starts from the bar's present value, so a quick second swipe goes on from
        // where the strip stands. Page 1 of a last index of 4 gives 0.25, which HelpScrollbar
        // turns into -0.25 * 4 * 840 = -840, the offset of the second page.
        _scroll = Tweens.Value(Node, _scrolbar?.value ?? 0f, Math.Min(page / noOfPage, 1f), 0.2f, scrollValue);
    }

    /// <summary>Sets the scroll bar, which places the pages.</summary>
    public void scrollValue(float v)
    {
        value = v;
        if (_scrolbar != null) _scrolbar.value = v;
    }

    public void onHelpClose()
    {
        if (_closing) return;
        _closing = true;
        // A running glide would otherwise go on moving the strip while the panel shrinks.
        _scroll?.Cancel();
        GS.Inst.PlaySFX(0);
        if (_blurBG != null) Tweens.Alpha(_blurBG, 1f, 0f, 0.4f);
        if (helpOBJ != null) Tweens.Scale(helpOBJ, 0.001f, 0.2f).SetEase(Ease.InBack).OnComplete(CloseStep);
        else CloseStep();
        if (closeBtn != null) Tweens.Scale(closeBtn, 0f, 0.5f).SetEase(Ease.OutBack);
    }

    private void CloseStep()
    {
        // No roll is made during play. Elsewhere the draw is 0 to 99 and the limit of 25 counts,
        // so 26 of 100 rolls ask for the advertisement.
        if (GS.Inst.currentState != UIState.Play) LobbyAds.FixedLimit(25, Rng.Next(100));
        Node.Destroy();
    }

    private static readonly (string Title, string Text)[] Pages =
    {
        ("Welcome", "Ostrevo plays \"28\" and \"29\": four players in two teams with 32 cards. Partners sit facing each other."),
        ("28", "Bid from 14 to 28 for the points your side will win. The top bidder sets a trump card aside face down. Jack 3, nine 2, ace and ten 1 point."),
        ("29", "As in 28, with bids up to 29 and a point for the last trick. King and queen of trump make a marriage; a single hand must win all eight tricks."),
        ("Playing", "Follow the suit led when you can; if you cannot, ask to see the trump. The highest trump, else the highest card of the suit led, wins."),
        ("Practice", "The practice table plays a 52-card game against three robots with spades as trump: bid your tricks, then make them."),
    };

    public static Node Build(Node parent)
    {
        const float w = 900, h = 1100;
        var root = UiKit.Full(parent, "HelpUI");
        var bg = UiKit.Full(root, "BG");
        bg.Add(new Image(UiKit.Dim));
        bg.Add(new CanvasGroup { Alpha = 0f });
        var panel = UiKit.Node(root, "Panel", 0, 0, w, h);
        panel.Add(new Image(UiKit.PanelBg) { CornerRadius = 36 });
        panel.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        panel.Add(new CanvasGroup());
        // The panel starts almost at nothing, matching the scale from which Start grows it.
        panel.Scale = new Vector2(0.001f, 0.001f);
        UiKit.Label(panel, "Title", "How to play", 0, -h / 2 + 70, w - 160, 90, 56, UiKit.Gold).Bold = true;

        var container = UiKit.Node(panel, "Container", 0, -20, w - 60, h - 340);
        container.Add(new RectMask());
        var strip = UiKit.Node(container, "Pages", 0, 0, w - 60, h - 340);
        for (int i = 0; i < Pages.Length; i++)
        {
            var p = UiKit.Node(strip, "Page" + i, i * (w - 60), 0, w - 60, h - 340);
            UiKit.Label(p, "Heading", Pages[i].Title, 0, -260, w - 160, 100, 60, UiKit.TextLight).Bold = true;
            UiKit.Label(p, "Text", Pages[i].Text, 0, 40, w - 160, 420, 42).Wrap = true;
        }

        var track = UiKit.Node(panel, "Scrollbar", 0, h / 2 - 190, w - 200, 14);
        track.Add(new Image(new Color(70, 64, 90)) { CornerRadius = 7 });
        // The handle takes one page's share of the track: 700 / 5 = 140, which leaves 560 of room,
        // so its centre runs from -280 to 280.
        var handle = UiKit.Node(track, "Handle", 0, 0, (w - 200) / Pages.Length, 14);
        handle.Add(new Image(UiKit.Gold) { CornerRadius = 7 });

        var ui = root.Add(new HelpUI { _blurBG = bg, helpOBJ = panel, _container = container });
        ui.noOfPage = Pages.Length - 1;
        // PageWidth must equal the spacing of the pages in the strip, and Steps the number of gaps
        // between them, or the strip would stop between pages.
        ui._scrolbar = track.Add(new HelpScrollbar { Content = strip, Handle = handle, PageWidth = w - 60, Steps = Pages.Length - 1 });
        ui._scrolbar.value = 0f;

        ui.Rounds = new Image?[Pages.Length];
        // Centres the row of dots: five dots 60 apart start at -120 and end at 120.
        float gap = 60, first = -gap * (Pages.Length - 1) / 2;
        for (int i = 0; i < Pages.Length; i++)
        {
            var dot = UiKit.Node(panel, "Dot" + i, first + i * gap, h / 2 - 120, 30, 30);
            ui.Rounds[i] = dot.Add(new Image(DotOff) { CornerRadius = 15 });
        }

        var closeBtn = UiKit.Button(panel, "Close", "X", "close", _ => ui.onHelpClose(), w / 2 - 50, -h / 2 + 50, 100, 100, UiKit.ButtonRed);
        root.Add(new BackKey(() => ui.isAnim ? null : closeBtn)); // not while the pages slide in
        var close = closeBtn.Node;
        // The close control stays at zero size until Opened scales it up.
        close.Scale = Vector2.Zero;
        ui.closeBtn = close;
        return root;
    }
}
