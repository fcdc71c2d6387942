namespace Ostrevo.Engine;

/// <summary>An on/off switch; its check mark node shows while on.</summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    private bool _on;
    public Node? Checkmark;
    public bool Interactable = true;
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _on;
        set { if (_on == value) return; _on = value; Sync(); ValueChanged?.Invoke(value); }
    }

    /// <summary>Sets the state without telling listeners.</summary>
    public void SetWithoutNotify(bool on) { _on = on; Sync(); }

    protected override void Awake() => Sync();
    private void Sync() { if (Checkmark != null) Checkmark.Active = _on; }

    public void OnPointerClick(PointerEvent e) { if (Interactable) IsOn = !IsOn; }
}
