using System.Reflection;
using Ostrevo.Engine;

using Ostrevo.Tests.Lobby;

namespace Ostrevo.Tests.Core;

/// <summary>
/// The pictures the screens ask for by name against the generated art: a name the art does not know
/// is drawn as a plain coloured box (a gold square for an icon, a see-through square for a spinner).
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ScreenArtTests
{
    /// <summary>
    /// Builds the whole scene and then every template reachable from it (popups, their rows and cells,
    /// the templates those hold), noting each picture name asked for on the way.
    /// </summary>
    private static SortedSet<string> NamesTheScreensAskFor()
    {
        var asked = new SortedSet<string>(StringComparer.Ordinal);
        Sprite? Ask(string name)
        {
            asked.Add(name);
            return GameBoot.Art(name);
        }
        using var f = new GameFixture(art: Ask);
        f.Host.Runtime.ThrowOnError = false;
        var scratch = f.Host.Root.CreateChild("Templates").Stretch();
        var made = new HashSet<Prefab>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<Prefab>();
        void Collect(Node under)
        {
            foreach (var n in under.Descendants().Prepend(under).ToList())
                foreach (var c in n.Components)
                    foreach (var p in PrefabsOf(c))
                        if (made.Add(p)) queue.Enqueue(p);
        }
        Collect(f.Host.Root);
        foreach (var kind in new[] { 0, 1, 2 })
            if (made.Add(BuddyReqCell.Template(kind))) queue.Enqueue(BuddyReqCell.Template(kind));
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            Node made1;
            try { made1 = p.Instantiate(scratch); }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { continue; }
            Collect(made1);
        }
        f.Step(0.5);
        return asked;
    }

    private static IEnumerable<Prefab> PrefabsOf(object component)
    {
        for (var t = component.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = field.GetValue(component);
                if (v is Prefab p) yield return p;
                else if (v is IEnumerable<Prefab?> many)
                    foreach (var q in many.OfType<Prefab>()) yield return q;
            }
    }

    [Fact]
    public void Every_picture_name_the_screens_ask_for_is_in_the_generated_art()
    {
        var asked = NamesTheScreensAskFor();
        var missing = asked.Where(n => GameBoot.Art(n) == null).ToList();
        Assert.True(missing.Count == 0, "asked for and not in the art: " + string.Join(", ", missing));
        // the screens that once showed a box in place of their picture are among those built
        foreach (var name in new[] { "icon-spinner", "icon-maintenance", "hint-29", "avatar-0", "coin" })
            Assert.Contains(name, asked);
        Assert.True(asked.Count > 30, "the screens asked for " + asked.Count + " names");
    }

    [Theory]
    [InlineData("icon-spinner")]
    [InlineData("icon-maintenance")]
    [InlineData("hint-29")]
    public void The_pictures_that_were_boxes_are_drawn_and_not_empty(string name)
    {
        var s = GameBoot.Art(name);
        Assert.NotNull(s);
        int opaque = 0, clear = 0;
        for (int i = 3; i < s!.Pixels.Length; i += 4)
            if (s.Pixels[i] > 200) opaque++; else if (s.Pixels[i] == 0) clear++;
        int all = s.Width * s.Height;
        // a picture, not a filled square nor an empty one
        Assert.InRange(opaque, all / 20, all - 1);
        if (name.StartsWith("icon-", StringComparison.Ordinal)) Assert.True(clear > all / 5, name + " leaves its ground clear to be tinted");
    }
}
