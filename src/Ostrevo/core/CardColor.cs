namespace Ostrevo.Core;

/// <summary>The four card tints as RRGGBBAA texts.</summary>
public sealed class CardColor
{
    public string Normal = "FFFFFFFF";
    public string NormalDisable = "BABABAFF";
    public string Selected = "A7FFFFFF";
    public string Trump = "A7FFBDFF";
}
