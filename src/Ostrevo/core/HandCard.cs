using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>
/// What the hand cards of both tables share: the card, its picture and play button, and lifting on
/// a tap (the tapped card toggles, any other lifted card lowers).
/// </summary>
public abstract class HandCard : Behaviour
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
}
