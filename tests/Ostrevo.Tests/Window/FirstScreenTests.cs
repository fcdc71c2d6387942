/*
 * Builds the first screen under a headless host and checks it through the scene tree and its dump,
 * without a window. Time moves only when a test steps the host, so the dealing animation is run to
 * its end before positions are read.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Window;

public sealed class FirstScreenTests
{
    [Fact]
    public void The_first_screen_shows_the_loading_text_and_deals_the_fan()
    {
        var host = new HeadlessHost();
        FirstScreen.Build(host.Root);
        Assert.Contains(FirstScreen.LoadingText, SceneDump.VisibleTexts(host.Root));
        // The cards are measured after this step; the last assertion proves that no tween is still
        // moving them.
        host.Step(1.5);
        var cards = FirstScreen.FanCards.Select(n => host.FindNamed("Card_" + n)!).ToList();
        Assert.All(cards, c => Assert.Equal(1f, c.Scale.X, 3));
        // spread left to right, turned symmetrically about the middle card
        var xs = cards.Select(c => c.Position.X).ToList();
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.Equal(-cards[0].Rotation, cards[^1].Rotation, 3);
        // With an odd number of cards, Count / 2 is the index of the middle one, which stands
        // upright.
        Assert.Equal(0, cards[cards.Count / 2].Rotation, 3);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    [Fact]
    public void Card_pictures_are_used_when_a_provider_gives_them()
    {
        var before = FirstScreen.CardFace;
        try
        {
            var faces = new Dictionary<string, Sprite>();
            // CardFace is static, so the old provider is put back in the finally block for the
            // tests that follow.
            FirstScreen.CardFace = name => faces.TryGetValue(name, out var s) ? s : faces[name] = new Sprite(name, 2, 2);
            var host = new HeadlessHost();
            FirstScreen.Build(host.Root);
            var dump = host.Dump().ToJsonString();
            foreach (var n in FirstScreen.FanCards) Assert.Contains("\"sprite\":\"" + n + "\"", dump);
        }
        finally { FirstScreen.CardFace = before; }
    }
}
