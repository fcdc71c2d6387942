using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>One card of the online deck or of the practice deck.</summary>
public sealed class CARD
{
    public Sprite? card_sprite;
    public string card_name = "";
    public int card_value;
    public CardType card_type = CardType.f;
    /// <summary>The card currently wins the trick.</summary>
    public bool isHigh;
    /// <summary>Who played it into the current trick: screen position online, seat index in practice.</summary>
    public int _deckindex;

    public CARD() { }

    /// <summary>A card known by name only (no picture yet); fills suit and value from the name.</summary>
    public CARD(string name, Sprite? sprite = null)
    {
        card_sprite = sprite;
        card_name = name;
        FillFromName(name);
    }

    /// <summary>Fills name, suit and value from the card's picture name.</summary>
    public void setCardDetail()
    {
        if (card_sprite != null) card_name = card_sprite.Name;
        FillFromName(card_name);
    }

    private void FillFromName(string name)
    {
        if (name.Contains('f')) card_type = CardType.f;
        else if (name.Contains('k')) card_type = CardType.k;
        else if (name.Contains('c')) card_type = CardType.c;
        else card_type = CardType.l;
        // A name that does not end in a number from its third character keeps value 0.
        card_value = name.Length > 2 && int.TryParse(name.AsSpan(2), System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public override string ToString() => card_name;
}
