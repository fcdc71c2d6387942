using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Practice;

/// <summary>
/// One card on the practice table. The player's cards form the fan: a press lifts the card (and lowers
/// any other lifted card), a double click on the same card within 0.4 s or a drag started on it throws
/// it when it is playable and the player's turn. Robot cards and cards in flight use the same widget,
/// not clickable. Sliding onto a card with the button held lifts it too; merely passing over it does not.
/// </summary>
public sealed class P_CardCell : HandCard
{
    public const string SoundSource = "practice-card";
    public const string DealClip = "card-deal";
    public const string ThrowClip = "card-throw";
    public static readonly Vector2 Size = new(170, 240);

    public P_PlayUI? Table;
    /// <summary>The drawn face used when no face picture exists: rank and suit.</summary>
    public Text? FaceLabel;

    private GS? _subscribed;

    protected override void Awake()
    {
        card_Img = Node.Get<Image>() ?? Node.Add(new Image(Color.White));
        // The button holds the playable state only; its own tint would fight the card's tints.
        card_Btn = Node.Add(new Button { TargetGraphic = new Image() });
        _card = new CARD();
    }

    protected override void OnEnable()
    {
        _subscribed = GS.InstOrNull;
        if (_subscribed != null) _subscribed.OnCardTap += OncardTap;
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.OnCardTap -= OncardTap;
        _subscribed = null;
    }

    private P_DistributUI? Dist => Table?.Distribut;

    /// <summary>Binds the card this widget stands for (it stays face down until <see cref="ShowFace"/>).</summary>
    public void Bind(CARD card)
    {
        _card = card;
        Node.Name = "Card " + card.card_name;
    }

    /// <summary>Shows the card's face: its picture when the faces are loaded, else a white card with rank and suit.</summary>
    public void ShowFace()
    {
        Back?.SetActive(false);
        Sprite? face = null;
        foreach (var s in GS.InstOrNull?.OriginalCard ?? Array.Empty<Sprite>())
            if (s.Name == _card.card_name) { face = s; break; }
        card_Img.Sprite = face;
        if (FaceLabel != null)
        {
            FaceLabel.Node.SetActive(face == null);
            FaceLabel.Content = FaceText(_card);
            FaceLabel.Color = _card.card_type is CardType.l or CardType.c ? new Color(200, 30, 40) : new Color(20, 20, 28);
        }
    }

    /// <summary>"A♠", "10♥" …: the rank and the suit sign of a practice card.</summary>
    public static string FaceText(CARD c)
    {
        string rank = c.card_value switch { 11 => "J", 12 => "Q", 13 => "K", 14 => "A", _ => c.card_value.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        string suit = c.card_type switch { CardType.l => "\u2665", CardType.c => "\u2666", CardType.f => "\u2663", _ => "\u2660" };
        return rank + "\n" + suit;
    }

    public void PlaySound(string clip) => Runtime.Services.Audio.PlayOn(SoundSource, clip);

    // ---- lifting ----------------------------------------------------------------------------

    protected override void TintLowered()
    {
        ApplyTint();
    }

    /// <summary>Sets whether the card may be played and tints it to match.</summary>
    public void SetPlayable(bool playable)
    {
        card_Btn.Interactable = playable;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var colors = GS.Inst.card_colors;
        string tint = isCardUp ? colors.Selected
            : !card_Btn.Interactable ? colors.NormalDisable
            : _card.card_type == CardType.k ? colors.Trump
            : colors.Normal;
        card_Img.Color = GS.HexToColor(tint);
    }

    // ---- gestures ---------------------------------------------------------------------------

    protected override bool MayLift => isAbleToclick && Dist != null && !Dist.isDistribution;

    protected override bool MayThrow => isAbleToclick && card_Btn.Interactable && Table != null && Table.isMyTurn;

    protected override int HintDraw() => Table?.Rng.Next(10) ?? 9;


    /// <summary>Throws this card into the trick.</summary>
    public override void ThrowCard()
    {
        if (Table == null || Dist == null) return;
        Tweens.CancelAll(Node);
        isAbleToclick = false;
        GS.Inst._Count = 0;
        Table.isMyTurn = false;
        isCardUp = false;
        onCompleteCardAnim();
        Dist.UserThrowCard(this);
    }

    /// <summary>The card template: a white rounded card with a back and a drawn face.</summary>
    public static Node Build(Node parent)
    {
        var root = parent.CreateChild("Card");
        root.At(0, 0, Size.X, Size.Y);
        var img = root.Add(new Image(Color.White) { CornerRadius = 14, PreserveAspect = false });
        root.Add(new Outline { Color = new Color(0, 0, 0, 90), Thickness = 2 });
        var label = UiKit.Label(root, "Face", "", -Size.X / 2 + 42, -Size.Y / 2 + 62, 70, 110, 46, new Color(20, 20, 28));
        label.Bold = true;
        label.Node.SetActive(false);
        var back = UiKit.Full(root, "Back");
        var art = UiKit.Art(UiKit.CardBack);
        back.Add(new Image(art) { Color = art == null ? new Color(160, 32, 48) : Color.White, CornerRadius = 14, Raycast = false });
        if (art == null)
        {
            var inner = UiKit.Panel(back, "Pattern", 0, 0, Size.X - 24, Size.Y - 24, new Color(120, 20, 36), 10);
            inner.Raycast = false;
            inner.Node.Add(new Outline { Color = UiKit.Gold, Thickness = 3 });
        }
        var cell = new P_CardCell { Back = back, FaceLabel = label, cardUpFactor = 48 };
        root.Add(cell);
        return root;
    }
}
