using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// One card view of the online table, made from <c>PlayUI.CardPrefeb</c>. In the own hand a press
/// lifts it (and lowers any other lifted card), and a second click on it within 0.4 s or a drag
/// started on it plays it while it is playable and the player's turn. Other seats' cards and the
/// cards lying on the table use the same view with the component disabled or not clickable.
/// </summary>
public sealed class CardCell : HandCard
{
    public static readonly Vector2 Size = new(120, 168);

    /// <summary>The card's own sound player.</summary>
    public string _sound = "table-card";
    /// <summary>Clip 0: the card starts flying in the deal; clip 1: the card is played.</summary>
    public string[] _clips = { "card-deal", "card-throw" };
    public bool isFaceUp;
    /// <summary>The drawn face used when no face picture exists: rank and suit.</summary>
    public Text? FaceLabel;

    private GS? _subscribed;

    protected override void Awake()
    {
        card_Img = Node.Get<Image>() ?? Node.Add(new Image(Color.White));
        card_Btn = Node.Get<Button>() ?? Node.Add(new Button { TargetGraphic = new Image() });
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

    private static PlayUI? Table => PlayUI.Inst;

    /// <summary>Binds the card this view stands for.</summary>
    public void Bind(CARD card)
    {
        _card = card;
        Node.Name = "Card " + card.card_name;
    }

    /// <summary>
    /// Shows the card's face: its picture when the faces are loaded, else a white card with rank and
    /// suit. <paramref name="turned"/> marks the hand's turn-over as done.
    /// </summary>
    public void ShowFace(bool turned = true)
    {
        if (turned) isFaceUp = true;
        Back?.SetActive(false);
        var face = _card.card_sprite;
        card_Img.Sprite = face;
        if (FaceLabel != null)
        {
            FaceLabel.Node.SetActive(face == null);
            FaceLabel.Content = P_CardCell.FaceText(_card);
            FaceLabel.Color = _card.card_type is CardType.l or CardType.c ? new Color(200, 30, 40) : new Color(20, 20, 28);
        }
    }

    /// <summary>Shows the card's back (a card set aside face down).</summary>
    public void ShowBack()
    {
        isFaceUp = false;
        Back?.SetActive(true);
        FaceLabel?.Node.SetActive(false);
    }

    /// <summary>Plays one of the card's clips when sound is on.</summary>
    public void PlayClip(int index)
    {
        if (GS.InstOrNull is not { isSound: true }) return;
        if (index >= 0 && index < _clips.Length) Runtime.Services.Audio.PlayOn(_sound, _clips[index]);
    }

    // ---- lifting ----------------------------------------------------------------------------

    protected override void TintLowered()
    {
        var colors = GS.Inst.card_colors;
        string tint = !card_Btn.Interactable ? colors.NormalDisable
            : _card.card_type == CardType.k ? colors.Trump
            : colors.Normal;
        card_Img.Color = GS.HexToColor(tint);
    }

    /// <summary>Sets whether the card may be played, tinted plainly (Normal) or greyed (NormalDisable).</summary>
    public void SetPlayable(bool playable)
    {
        card_Btn.Interactable = playable;
        card_Img.Color = GS.HexToColor(playable ? GS.Inst.card_colors.Normal : GS.Inst.card_colors.NormalDisable);
    }

    // ---- gestures ---------------------------------------------------------------------------

    protected override bool MayLift => isAbleToclick && Table is { isDistribution: false };

    protected override bool MayThrow => isAbleToclick && card_Btn.Interactable && Table is { isMyTurn: true };

    /// <summary>The hint is drawn from this source (tests give a fixed one).</summary>
    public static Func<int> HintRoll { get; set; } = () => Random.Shared.Next(10);

    protected override int HintDraw() => HintRoll();


    /// <summary>Plays this card: the request goes to the server; the card stays in the hand until it confirms.</summary>
    public override void ThrowCard()
    {
        Tweens.CancelAll(Node);
        isCardUp = false;
        var table = Table;
        if (table != null) table.isMyTurn = false;
        onCompleteCardAnim();
        table?.UserPickThrowCard(_card.card_name);
    }

    // ---- the deal ---------------------------------------------------------------------------

    /// <summary>An own card flies from the deck to the hand.</summary>
    public void MyCardDistribute(Vector2 target, float delay)
    {
        Invoke("DealStart", delay, () => StartCardAnim(this));
        Tweens.Move(Node, target, 0.3f).SetDelay(delay);
    }

    /// <summary>Another seat's card flies from the deck to the seat, shrinking, and is gone.</summary>
    public void OppCardDistribute(Vector2 target, float delay)
    {
        Invoke("DealStart", delay, () => StartCardAnim(this));
        Tweens.Move(Node, target, 0.3f).SetDelay(delay).OnComplete(FinishAnim);
        Tweens.Scale(Node, 0.7f, 0.3f).SetDelay(delay).SetEase(Ease.OutExpo);
    }

    public void StartCardAnim(CardCell cell) => cell.PlayClip(0);

    public void FinishAnim() => Node.Destroy();

    /// <summary>The card template: a white rounded card with a back and a drawn face.</summary>
    public static Node Build(Node parent)
    {
        var root = parent.CreateChild("Card");
        root.At(0, 0, Size.X, Size.Y);
        root.Add(new Image(Color.White) { CornerRadius = 10 });
        root.Add(new Outline { Color = new Color(0, 0, 0, 90), Thickness = 2 });
        var label = UiKit.Label(root, "Face", "", -Size.X / 2 + 30, -Size.Y / 2 + 44, 52, 80, 34, new Color(20, 20, 28));
        label.Bold = true;
        label.Node.SetActive(false);
        var back = UiKit.Full(root, "Back");
        var art = UiKit.Art(UiKit.CardBack);
        back.Add(new Image(art) { Color = art == null ? new Color(40, 60, 150) : Color.White, CornerRadius = 10, Raycast = false });
        if (art == null)
        {
            var inner = UiKit.Panel(back, "Pattern", 0, 0, Size.X - 16, Size.Y - 16, new Color(28, 42, 110), 8);
            inner.Raycast = false;
            inner.Node.Add(new Outline { Color = UiKit.Gold, Thickness = 2 });
        }
        root.Add(new CardCell { Back = back, FaceLabel = label, cardUpFactor = 28 });
        return root;
    }
}
