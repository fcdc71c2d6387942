using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// The help panel's horizontal scroll bar: its value, 0 to 1, slides the row of pages from the first
/// page to the last and moves the bar's handle with it.
/// </summary>
public sealed class HelpScrollbar : Component
{
    public Node? Content;
    public Node? Handle;
    public float PageWidth;
    public int Steps;
    private float _value;

    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            if (Content != null) Content.AnchoredPosition = new Vector2(-_value * Steps * PageWidth, Content.AnchoredPosition.Y);
            if (Handle != null && Node != null)
            {
                float room = Node.SizeDelta.X - Handle.SizeDelta.X;
                Handle.AnchoredPosition = new Vector2(-room / 2 + _value * room, Handle.AnchoredPosition.Y);
            }
        }
    }
}
