using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>A choice among texts: a click opens the list below it, a click on an entry picks it.</summary>
public sealed class Dropdown : Behaviour, IPointerClickHandler
{
    private int _value;
    private Node? _list;
    private Node? _blocker;
    public List<string> Options = new();
    public Text? Label;
    public float ItemHeight = 90;
    public float FontSize = 40;
    public bool Interactable = true;
    public event Action<int>? ValueChanged;
    public override bool RaycastTarget => true;

    public int Value
    {
        get => _value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            bool changed = v != _value;
            _value = v; Sync();
            if (changed) ValueChanged?.Invoke(v);
        }
    }

    public bool IsOpen => _list != null && !_list.IsDestroyed;
    /// <summary>The open list ("DropdownList", entries "Item0" …), drawn on top of everything under the root.</summary>
    public Node? ListNode => IsOpen ? _list : null;

    protected override void Awake() => Sync();
    protected override void OnDisable() => Close();
    protected override void OnDestroy() => Close();
    private void Sync() { if (Label != null) Label.Content = Options.Count == 0 ? "" : RichText.Escape(Options[_value]); }

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable) return;
        if (IsOpen) Close(); else Open();
    }

    public void Open()
    {
        Close();
        // a click anywhere outside the list closes it without a choice
        _blocker = Runtime.Root.CreateChild("DropdownBlocker").Stretch();
        _blocker.Add(new Image(Color.Clear));
        _blocker.Add(new Button { OnClick = Close });
        _blocker.Add(new BackKey(() => { Close(); return true; })); // the back key closes the list first
        _list = Node.CreateChild("DropdownList");
        _list.AnchorMin = _list.AnchorMax = new Vector2(0.5f, 1f);
        _list.Pivot = new Vector2(0.5f, 0f);
        _list.SizeDelta = new Vector2(Node.Width, ItemHeight * Options.Count);
        _list.Add(new Image(new Color(30, 30, 30, 240)));
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = _list.CreateChild("Item" + i);
            item.AnchorMin = item.AnchorMax = new Vector2(0.5f, 0f);
            item.Pivot = new Vector2(0.5f, 0f);
            item.AnchoredPosition = new Vector2(0, ItemHeight * i);
            item.SizeDelta = new Vector2(Node.Width, ItemHeight);
            item.Add(new Image(i == _value ? new Color(70, 90, 120, 255) : new Color(45, 45, 45, 255)));
            var label = item.CreateChild("Label").Stretch();
            label.Add(new Text(RichText.Escape(Options[i]), FontSize) { Color = Color.White });
            item.Add(new Button { OnClick = () => { Close(); Value = index; } });
        }
        // placed below the dropdown, but on top of its later siblings, which would cover it and take its clicks
        _list.SetParent(Runtime.Root, keepWorldPlace: true);
    }

    public void Close()
    {
        _list?.Destroy();
        _list = null;
        _blocker?.Destroy();
        _blocker = null;
    }
}
