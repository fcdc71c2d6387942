using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>
/// What the hand cards of both tables share: the card, its picture and play button, and lifting on
/// a tap (the tapped card toggles, any other lifted card lowers), and the gestures that play it:
/// a double click within 0.4 s or a drag released anywhere.
/// </summary>
public abstract class HandCard : Behaviour, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IPointerEnterHandler
{
    public const double DoubleTapSeconds = 0.4;
    public const string HintText = "Double tap or Swipe to throw card.";

    /// <summary>How far a lifted card rises, in local units.</summary>
    public float cardUpFactor = 10;
    public Image card_Img = null!;
    /// <summary>Interactable exactly when the card may be played (it draws nothing of its own).</summary>
    public Button card_Btn = null!;
    public CARD _card = new();
    public bool isAbleToclick = true;
    public float cardinitY;
    public bool isCardUp;
    public double lastTimeClick = double.NegativeInfinity;
    /// <summary>The card back, shown until the face is turned up.</summary>
    public Node? Back;

    /// <summary>Every tap on any card: this card toggles when it is the one tapped, else a lifted card lowers.</summary>
    public void OncardTap(string cardName)
    {
        if (Node.IsDestroyed) return;
        if (cardName == _card.card_name)
        {
            if (isCardUp) CardDown(); else CardUp();
            isCardUp = !isCardUp;
        }
        else if (isCardUp)
        {
            isCardUp = false;
            CardDown();
        }
    }

    public void CardUp()
    {
        card_Img.Color = GS.HexToColor(GS.Inst.card_colors.Selected);
        Tweens.CancelAll(Node);
        // the screen's y axis points down: a lifted card sits higher, at a smaller y
        Tweens.Value(Node, cardinitY, cardinitY - cardUpFactor, 0.1f, updateCardPosition).SetEase(Ease.OutExpo).OnComplete(onCompleteCardAnim);
    }

    public void CardDown()
    {
        Tweens.CancelAll(Node);
        Tweens.Value(Node, cardinitY - cardUpFactor, cardinitY, 0.1f, updateCardPosition).SetEase(Ease.InExpo).OnComplete(onCompleteCardAnim);
    }

    public void updateCardPosition(float y) => Node.LocalPosition = new Vector2(Node.LocalPosition.X, y);

    /// <summary>After a lift animation: a lifted card keeps its tint; a lowered one shows its state.</summary>
    public void onCompleteCardAnim()
    {
        if (isCardUp) return;
        TintLowered();
    }

    /// <summary>The tint of a lowered card (each table has its own rule).</summary>
    protected abstract void TintLowered();

    // ---- gestures ---------------------------------------------------------------------------

    private long _tapFrame = -1;

    /// <summary>The card may be lifted now (not while cards are being dealt).</summary>
    protected abstract bool MayLift { get; }
    /// <summary>The card may be played now (its player's turn, and a legal card).</summary>
    protected abstract bool MayThrow { get; }
    /// <summary>Plays the card.</summary>
    public abstract void ThrowCard();
    /// <summary>A draw of 0 to 9 for the throw hint (shown on 3 or below).</summary>
    protected abstract int HintDraw();

    public void OnPointerDown(PointerEvent e) => PressTap();

    /// <summary>A press that slides onto the card lifts it; a pointer merely passing over it does nothing.</summary>
    public void OnPointerEnter(PointerEvent e)
    {
        if (e.ButtonHeld) PressTap();
    }

    // One tap per press, however the press reached the card in its frame.
    private void PressTap()
    {
        if (!MayLift) return;
        long frame = Runtime.Clock.Frame;
        if (_tapFrame == frame) return;
        _tapFrame = frame;
        GS.Inst.CardTap(_card.card_name);
    }

    /// <summary>
    /// A click on a playable card at its player's turn: the second within 0.4 s of the last accepted
    /// one plays it; a single one may show the throw hint (the press has already lifted the card).
    /// An ignored click does not count as the last one.
    /// </summary>
    public void OnPointerClick(PointerEvent e)
    {
        if (!MayThrow) return;
        if (Math.Abs(e.Time - lastTimeClick) < DoubleTapSeconds) ThrowCard();
        else ThrowHint();
        lastTimeClick = e.Time;
    }

    // The hint shows at most five times in all, only after a few single taps, on a chance of 4 in 10.
    private void ThrowHint()
    {
        var gs = GS.Inst;
        var prefs = gs.Prefs;
        int shown = prefs.GetInt("showCount", 0);
        if (HintDraw() <= 3 && shown <= 4 && gs._Count > 3)
        {
            prefs.SetInt("showCount", shown + 1);
            gs.ShowToastMsg(HintText, 2);
            prefs.Save();
        }
        gs._Count++;
    }

    public void OnBeginDrag(PointerEvent e) { }
    public void OnDrag(PointerEvent e) { }

    /// <summary>A drag that began on the card plays it wherever it is released.</summary>
    public void OnEndDrag(PointerEvent e)
    {
        if (MayThrow) ThrowCard();
    }
}
