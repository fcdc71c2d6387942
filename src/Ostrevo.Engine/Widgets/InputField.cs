using System.Numerics;
using System.Text;

namespace Ostrevo.Engine;

public enum InputContent { Standard, Integer, Email, Password }

/// <summary>
/// A one-line (or multi-line) text entry. A click gives it the keyboard focus; it takes typed text,
/// backspace, delete, arrows, home and end, paste (Ctrl+V) and enter. Its <see cref="TextView"/> shows
/// the text (escaped, never as markup) and the <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Behaviour, IPointerClickHandler, IKeyboardFocus
{
    private string _text = "";
    private int _caret;
    private bool _focused;
    public Text? TextView;
    public Text? Placeholder;
    public int CharacterLimit;   // 0 = no limit
    public InputContent ContentType = InputContent.Standard;
    public bool MultiLine;
    public bool Interactable = true;
    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;
    public event Action<string>? Submit;
    /// <summary>Where paste reads from; the host sets the desktop clipboard.</summary>
    public static Func<string?>? ClipboardSource { get; set; }

    public override bool RaycastTarget => true;

    public string TextValue
    {
        get => _text;
        set
        {
            var v = Filter(value ?? "");
            if (v == _text) { Sync(); return; }
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            Sync();
            ValueChanged?.Invoke(_text);
        }
    }

    public bool IsFocused => _focused;
    public int Caret => _caret;

    protected override void Awake() => Sync();

    protected override void OnDisable()
    {
        if (_focused) Runtime.Input.SetFocus(null);
    }

    public void Activate()
    {
        if (!Interactable) return;
        _focused = true;
        _caret = _text.Length;
        Runtime.Input.SetFocus(this);
        Sync();
    }

    public void Deactivate()
    {
        if (Runtime.Input.Focus == this) Runtime.Input.SetFocus(null);
        else OnFocusLost();
    }

    public void OnPointerClick(PointerEvent e) => Activate();

    public void OnFocusLost()
    {
        if (!_focused) return;
        _focused = false;
        Sync();
        EndEdit?.Invoke(_text);
    }

    public void OnText(string text)
    {
        if (!_focused || !Interactable) return;
        var sb = new StringBuilder();
        foreach (var ch in text)
            if (!char.IsControl(ch) || (MultiLine && ch == '\n')) sb.Append(ch);
        Insert(sb.ToString());
    }

    public void OnKey(Key key, bool ctrl)
    {
        if (!_focused || !Interactable) return;
        switch (key)
        {
            case Key.Backspace:
                if (_caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; Changed(); }
                break;
            case Key.Delete:
                if (_caret < _text.Length) { _text = _text.Remove(_caret, 1); Changed(); }
                break;
            case Key.Left: _caret = Math.Max(0, _caret - 1); Sync(); break;
            case Key.Right: _caret = Math.Min(_text.Length, _caret + 1); Sync(); break;
            case Key.Home: _caret = 0; Sync(); break;
            case Key.End: _caret = _text.Length; Sync(); break;
            case Key.Paste:
                var clip = ClipboardSource?.Invoke();
                if (!string.IsNullOrEmpty(clip)) OnText(MultiLine ? clip : clip.Replace("\r", "").Replace("\n", " "));
                break;
            case Key.Enter:
                if (MultiLine) { Insert("\n"); break; }
                Submit?.Invoke(_text);
                Deactivate();
                break;
            case Key.Escape: Deactivate(); break;
        }
    }

    private void Insert(string s)
    {
        if (s.Length == 0) return;
        var filtered = Filter(s, forInsert: true);
        if (CharacterLimit > 0) filtered = filtered[..Math.Min(filtered.Length, Math.Max(0, CharacterLimit - _text.Length))];
        if (filtered.Length == 0) return;
        // a whole number keeps one leading minus: nothing goes in front of it, and no second one
        if (ContentType == InputContent.Integer && _caret == 0 && _text.StartsWith('-')) return;
        _text = _text.Insert(_caret, filtered);
        _caret += filtered.Length;
        Changed();
    }

    private void Changed()
    {
        Sync();
        ValueChanged?.Invoke(_text);
    }

    private string Filter(string s, bool forInsert = false)
    {
        if (ContentType == InputContent.Integer)
        {
            var sb = new StringBuilder();
            foreach (var ch in s)
                if (char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0 && (!forInsert || (_caret == 0 && !_text.StartsWith('-'))))) sb.Append(ch);
            s = sb.ToString();
        }
        if (!forInsert && CharacterLimit > 0 && s.Length > CharacterLimit) s = s[..CharacterLimit];
        return s;
    }

    private void Sync()
    {
        // the caret is drawn, never written into the text, so what the text says is what was typed
        if (TextView != null) TextView.Content = RichText.Escape(Shown);
        if (Placeholder != null) Placeholder.Node.Active = _text.Length == 0 && !_focused;
    }

    private string Shown => ContentType == InputContent.Password ? new string('*', _text.Length) : _text;

    /// <summary>Whether the blinking caret shows this frame (half of every real-time second while focused).</summary>
    public bool CaretVisible => _focused && Interactable && (Runtime.Clock.RealTime % 1.0) < 0.5;

    /// <summary>Draws the caret as a line in the text view, after the character it follows (one-line layout).</summary>
    public override void Draw(IRenderer r, in DrawContext ctx)
    {
        var tv = TextView;
        if (!CaretVisible || tv == null || !tv.Node.ActiveInHierarchy) return;
        var m = Runtime.TextMeasurer;
        var shown = Shown;
        float full = m.Measure(shown, tv.FontSize, tv.Bold);
        float before = m.Measure(shown[..Math.Min(_caret, shown.Length)], tv.FontSize, tv.Bold);
        float h = m.LineHeight(tv.FontSize);
        var rect = tv.Node.LocalRect;
        float x = before + tv.Align switch
        {
            HAlign.Left => rect.X,
            HAlign.Right => rect.Right - full,
            _ => rect.X + (rect.W - full) / 2,
        };
        float y = tv.VAlign switch
        {
            VAlign.Top => rect.Y,
            VAlign.Bottom => rect.Bottom - h,
            _ => rect.Y + (rect.H - h) / 2,
        };
        var world = tv.Node.WorldMatrix;
        r.DrawLine(Vector2.Transform(new Vector2(x, y), world), Vector2.Transform(new Vector2(x, y + h), world), 3,
            tv.Color.WithAlpha(tv.Color.Alpha * ctx.Alpha));
    }
}
