using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>
/// A colour choice drawn as a row of swatches, one per colour text, without any text; the chosen one
/// carries a ring. Clicking a swatch chooses it.
/// </summary>
public sealed class SwatchRow : Behaviour
{
    public const float Gap = 8, MaxSize = 56;
    private readonly List<Node> _swatches = new();
    private int _value;
    public IReadOnlyList<string> Options { get; private set; } = Array.Empty<string>();
    public event Action<int>? ValueChanged;

    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            bool changed = v != _value;
            _value = v;
            for (int i = 0; i < _swatches.Count; i++) _swatches[i].Find("Ring")?.SetActive(i == v);
            if (changed) ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The swatch nodes ("Swatch0" …) in the order of the colour texts.</summary>
    public IReadOnlyList<Node> Swatches => _swatches;

    /// <summary>Makes one swatch per colour text and chooses the first.</summary>
    public void Show(IReadOnlyList<string> colours)
    {
        foreach (var n in _swatches) n.Destroy();
        _swatches.Clear();
        Options = colours.ToList();
        _value = 0;
        int count = Options.Count;
        if (count == 0) return;
        float size = Math.Min(MaxSize, Math.Min(Node.Height, Node.Width / count - Gap));
        float step = size + Gap, left = -Node.Width / 2 + size / 2;
        for (int i = 0; i < count; i++)
        {
            int index = i;
            var ring = UiKit.Node(Node, "Swatch" + i, left + i * step, 0, size + 6, size + 6);
            var mark = UiKit.Panel(ring, "Ring", 0, 0, size + 6, size + 6, UiKit.Gold, 10).Node;
            mark.Get<Image>()!.Raycast = false;
            var face = UiKit.Panel(ring, "Colour", 0, 0, size - 4, size - 4, ShopCell.Swatch(Options[i]), 8);
            face.Node.Add(new Outline { Color = new Color(60, 60, 60), Thickness = 2 });
            face.Raycast = false;
            // the press lands on a clear layer above the colour, so a button's tint never paints over the swatch
            var hit = UiKit.Node(ring, "Hit", 0, 0, size + 6, size + 6);
            hit.Add(new Image(Color.Clear));
            hit.Add(new Button { OnClick = () => { GS.InstOrNull?.PlaySFX(0); Value = index; } });
            mark.SetActive(i == 0);
            _swatches.Add(ring);
        }
    }
}
