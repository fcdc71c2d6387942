/*
 * Builds the start-up picture as a node tree under the root it is given and returns the new screen
 * node, so the caller can remove the whole of it at once. Build lays down the felt, the rim and
 * the title, then hands over to BuildFan for the cards and BuildLoading for the overlay. BuildFan
 * places each card at its start, has DrawCard fill it, and queues the tweens that carry it into
 * the fan. DrawCard asks CardFace for a picture through SafeFace and falls back to a plain drawn
 * card.
 */
using System.Numerics;
using System.Reflection;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>
/// The screen shown while the game starts: the felt table, a fan of cards dealt in, and the loading
/// overlay. The game's boot replaces it.
/// </summary>
public static class FirstScreen
{
    public static readonly Color FeltColor = new(24, 110, 60);
    public static readonly Color RimColor = new(12, 64, 34);
    public const string LoadingText = "Loading.";

    /// <summary>The cards of the fan, left to right.</summary>
    public static readonly string[] FanCards = { "c-9", "f-11", "l-12", "k-13", "k-14" };

    /// <summary>Card pictures by name ("k-14"); a null picture draws a plain card with its name.</summary>
    public static Func<string, Sprite?>? CardFace { get; set; } = Ostrevo.Engine.Assets.CardArt.Get;

    public static Node Build(Node root)
    {
        var screen = root.CreateChild("FirstScreen").Stretch();
        screen.CreateChild("Felt").Stretch().Add(new Image(FeltColor) { Raycast = false });

        // The rim is two nested rounded boxes: the inner one is 40 units smaller both ways and
        // repeats the felt colour, which leaves a ring 20 units wide. The corner radii differ by
        // the same 20, so the ring keeps its width round the corners.
        var rim = screen.CreateChild("Rim").At(0, -80, 980, 1420);
        rim.Add(new Image(RimColor) { CornerRadius = 200, Raycast = false });
        rim.CreateChild("Inner").At(0, 0, 940, 1380).Add(new Image(FeltColor) { CornerRadius = 180, Raycast = false });

        var title = screen.CreateChild("Title").Place(0.5f, 0, 0, 160, 1000, 160);
        title.Add(new Text("Ostrevo", 120) { Bold = true, Color = new Color(250, 240, 200) });

        BuildFan(screen.CreateChild("Fan").Place(0.5f, 1, 0, -420, 10, 10));
        BuildLoading(screen);
        return screen;
    }

    private static void BuildFan(Node fan)
    {
        int n = FanCards.Length;
        for (int i = 0; i < n; i++)
        {
            // With five cards t runs -0.5, -0.25, 0, 0.25, 0.5, giving x from -260 to 260, y of
            // -10 at the ends and -40 in the middle, and turns from -20 to 20 degrees. A single
            // card gets t = 0, which avoids dividing by zero.
            float t = n == 1 ? 0 : i / (float)(n - 1) - 0.5f; // -0.5 .. 0.5
            var card = fan.CreateChild("Card_" + FanCards[i]);
            card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 0.5f);
            card.Pivot = new Vector2(0.5f, 1f); // turn about the bottom edge, like a held hand
            card.SizeDelta = new Vector2(230, 330);
            card.AnchoredPosition = new Vector2(t * 520, MathF.Abs(t) * 60 - 40);
            // The resting place is read back while the card stands there, because MoveLocal takes
            // a local position; it must happen before the next assignment moves the card to its
            // start.
            var inFan = card.LocalPosition;
            // dealt from the middle of the table into the fan
            card.AnchoredPosition = new Vector2(0, -620);
            card.Scale = new Vector2(0.6f, 0.6f);
            DrawCard(card, FanCards[i]);

            // Each card starts 0.08 s after the one before, so the fifth starts at 0.32 s and
            // settles at 0.92 s.
            float delay = 0.08f * i;
            Tweens.MoveLocal(card, inFan, 0.6f).SetEase(Ease.OutBack).SetDelay(delay);
            Tweens.Rotate(card, t * 40, 0.6f).SetEase(Ease.OutCubic).SetDelay(delay);
            Tweens.Scale(card, 1f, 0.6f).SetEase(Ease.OutCubic).SetDelay(delay);
        }
    }

    private static void DrawCard(Node card, string name)
    {
        var face = SafeFace(name);
        if (face != null)
        {
            card.Add(new Image(face) { Raycast = false });
            return;
        }
        card.Add(new Image(new Color(40, 40, 40, 90)) { CornerRadius = 22, Raycast = false }); // shadow edge
        card.CreateChild("Face").At(0, 0, 222, 322).Add(new Image(Color.White) { CornerRadius = 20, Raycast = false });
        var label = card.CreateChild("Name").Place(0, 0, 20, 16, 190, 64);
        label.Add(new Text(name, 48) { Bold = true, Align = HAlign.Left, Color = new Color(30, 30, 30) });
    }

    private static void BuildLoading(Node screen)
    {
        var overlay = screen.CreateChild("Preloader").At(0, -40, 640, 150);
        overlay.Add(new Image(new Color(0, 0, 0, 170)) { CornerRadius = 40 });
        var text = overlay.CreateChild("Text").Stretch();
        text.Add(new Text(LoadingText, 64) { Color = Color.White });
    }

    private static Sprite? SafeFace(string name)
    {
        // A missing CardFace or one of these three exceptions counts as "no picture"; any other
        // exception passes through and stops Build.
        try { return CardFace?.Invoke(name); }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or KeyNotFoundException) { return null; }
    }

}
