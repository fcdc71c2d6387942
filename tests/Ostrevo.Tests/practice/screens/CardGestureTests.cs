/*
 * Checks how the player's cards answer clicks, drags and plain pointer movement on a headless
 * practice table. AtMixedTurn plays a seeded game up to a turn where some cards are playable and
 * others are not, and the gesture tests start from there. Each then sends pointer events through
 * the host and steps its clock, because the time between two clicks decides whether a card is
 * thrown. Results are read both from the screen cells and from the game's own lists.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Practice.Screens;

[Collection(PracticeScreensCollection.Name)]
public class CardGestureTests
{
    /// <summary>Plays on until the player follows with some cards playable and some not.</summary>
    private static PracticeTableKit AtMixedTurn()
    {
        // Seeds are tried in turn because not every game reaches such a turn. Tables that fail are
        // disposed here; the one returned belongs to the caller, who must dispose it.
        for (int seed = 1; seed < 40; seed++)
        {
            var k = new PracticeTableKit(seed);
            k.Open(Varient.solo, 300, -300);
            // The mixed turn is tested before Act runs, so Act moves the game on without playing
            // the very turn being looked for. Cards must also have stopped moving, or the clicks
            // could miss them. The search ends early when Act returns false, which is why isMyTurn
            // is tested again below.
            bool found = k.StepUntil(() =>
                k.Table.isMyTurn && k.Dist.UserCards.All(c => !Tweens.IsTweening(c.Node)) && k.Playable().Count >= 2
                    && k.Playable().Count < k.Dist.UserCards.Count
                || !k.Act(), 400);
            if (found && k.Table.isMyTurn) return k;
            k.Dispose();
        }
        throw new InvalidOperationException("no seed gives a mixed turn");
    }

    [Fact]
    public void Only_a_double_click_on_the_same_playable_card_at_the_players_turn_throws_it()
    {
        using var k = AtMixedTurn();
        var hand = k.Game.PlayersData[0].player_cards;
        int held = hand.Count, onTable = k.Game.FourDeckCardList.Count;
        var legal = k.Game.LegalCards(0).Select(c => c.card_name).ToHashSet();
        Assert.All(k.Dist.UserCards, c => Assert.Equal(legal.Contains(c._card.card_name), c.card_Btn.Interactable));
        var colors = k.F.GS.card_colors;
        var disabled = k.Dist.UserCards.First(c => !c.card_Btn.Interactable);
        Assert.Equal(GS.HexToColor(colors.NormalDisable), disabled.card_Img.Color);

        // a disabled card: lifted and lowered by the presses, never thrown
        k.DoubleClickCard(disabled);
        // Half a second is longer than the double-click time, so the next click can't pair up with
        // the last one.
        k.Host.Step(0.5);
        Assert.Equal(held, hand.Count);
        Assert.True(k.Table.isMyTurn);

        // two different playable cards in quick succession: no throw, the second lifted, the first lowered
        var (a, b) = (k.Playable()[0], k.Playable()[1]);
        k.ClickCard(a);
        k.ClickCard(b);
        k.Host.Step(0.2);
        Assert.Equal(held, hand.Count);
        Assert.True(b.isCardUp);
        Assert.False(a.isCardUp);
        Assert.Equal(GS.HexToColor(colors.Selected), b.card_Img.Color);
        // Y grows downwards, so a lifted card sits at cardinitY minus cardUpFactor.
        Assert.Equal(b.cardinitY - b.cardUpFactor, b.Node.LocalPosition.Y, 0.01f);
        Assert.Equal(a.cardinitY, a.Node.LocalPosition.Y, 0.01f);

        // two clicks more than 0.4 s apart on one card: still no throw
        k.Host.Step(0.5);
        k.ClickCard(a);
        // At 0.45 s the second click comes just too late to count as a double click.
        k.Host.Step(0.45);
        k.ClickCard(a);
        Assert.Equal(held, hand.Count);

        k.Host.Step(0.5);
        k.DoubleClickCard(a);
        Assert.Equal(held - 1, hand.Count);
        Assert.Equal(onTable + 1, k.Game.FourDeckCardList.Count);
        Assert.False(k.Table.isMyTurn);
        // A throw leaves the tap counter at 0, while single taps raise it, as the hint test below
        // shows.
        Assert.Equal(0, k.F.GS._Count);
        Assert.DoesNotContain(a, k.Dist.UserCards);
        // The thrown card keeps its node, which moves from the hand to the table's parent.
        Assert.Same(k.Dist.DeckcardParent, a.Node.Parent);

        // other seats' turns: clicks and drags do nothing
        var other = k.Dist.UserCards[0];
        k.DoubleClickCard(other);
        k.Host.Drag(PracticeTableKit.VisiblePoint(other), PracticeTableKit.VisiblePoint(other) + new System.Numerics.Vector2(0, -400));
        Assert.Equal(held - 1, hand.Count);
        // the landed card leaves the rest of the hand playable-looking until the next turn
        k.Host.Step(0.7);
        Assert.All(k.Dist.UserCards, c => Assert.True(c.card_Btn.Interactable));
    }

    [Fact]
    public void A_drag_started_on_a_playable_card_throws_it_wherever_it_ends()
    {
        using var k = AtMixedTurn();
        var card = k.Playable()[^1];
        int held = k.Dist.UserCards.Count;
        k.Host.Drag(PracticeTableKit.VisiblePoint(card), new System.Numerics.Vector2(900, 200));
        // The drop point is fixed and has nothing to do with the card, so it's the start of the
        // drag that counts.
        Assert.Equal(held - 1, k.Dist.UserCards.Count);
        Assert.Contains(k.Game.FourDeckCardList, c => c.card_name == card._card.card_name);
    }

    [Fact]
    public void A_card_reacts_to_a_press_not_to_the_pointer_passing_over_it_and_nothing_lifts_during_the_deal()
    {
        using var k = new PracticeTableKit(3);
        k.Open(Varient.solo);
        Assert.True(k.StepUntil(() => k.Dist.UserCards.Count == 5, 5));
        var dealt = k.Dist.UserCards[0];
        // Waiting for this card to land shows that the deal itself blocks the lift, not the card's
        // own movement.
        k.Host.StepUntil(() => !Tweens.IsTweening(dealt.Node), 1);
        k.ClickCard(dealt);
        Assert.False(dealt.isCardUp);

        Assert.True(k.StepUntil(() => !k.Dist.isDistribution && k.Dist.UserCards.Count == 13 || !k.Act(), 60));
        k.Host.Step(0.3);
        // Neighbouring cards, so the pointer can slide straight from one to the other.
        var (x, y) = (k.Dist.UserCards[3], k.Dist.UserCards[4]);
        k.Host.PointerMove(PracticeTableKit.VisiblePoint(x));
        k.Host.PointerMove(PracticeTableKit.VisiblePoint(y));
        k.Host.Step(0.2);
        Assert.False(x.isCardUp || y.isCardUp);

        // a press lifts; sliding with the button held onto the next card lifts that one and lowers the first
        k.Host.PointerDown(PracticeTableKit.VisiblePoint(x));
        Assert.True(x.isCardUp);
        k.Host.PointerMove(PracticeTableKit.VisiblePoint(y));
        k.Host.PointerUp(PracticeTableKit.VisiblePoint(y));
        Assert.True(y.isCardUp);
        Assert.False(x.isCardUp);
    }

    [Fact]
    public void The_throw_hint_shows_from_the_fifth_single_tap_at_most_five_times()
    {
        using var k = AtMixedTurn();
        // Four showings are already on record, so just one of the allowed five is left: 40 taps
        // must give a single toast and a stored count of 5.
        k.F.Prefs.SetInt("showCount", 4);
        var toasts = ((FakeToast)k.F.Services.Toast).Shown;
        var card = k.Playable()[0];
        for (int i = 0; i < 40; i++)
        {
            k.ClickCard(card);
            // The pause keeps each tap single; a quicker second tap would throw the card and end
            // the turn.
            k.Host.Step(0.5);
        }
        Assert.Single(toasts, t => t.Text == P_CardCell.HintText && t.Code == 2);
        Assert.Equal(5, k.F.Prefs.GetInt("showCount", 0));
        Assert.Equal(40, k.F.GS._Count);
    }
}
