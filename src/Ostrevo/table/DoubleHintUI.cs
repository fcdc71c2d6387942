/*
 * Shows who doubled and to what level, tints a shield to match and plays a voice shortly after.
 * Build makes the notice, and Init must then fill it and schedule the sound.
 */
using System.Globalization;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>The notice of a double or redouble.</summary>
public sealed class DoubleHintUI : TableNotice
{
    public Color[] doubleImg = { new(200, 120, 20), new(190, 30, 40) };
    public Image? doublesheild;
    public Text? challenger;

    public void Init(string title, int doubleCount, bool isLocal)
    {
        string count = doubleCount.ToString(CultureInfo.InvariantCulture);
        if (challenger != null)
            challenger.Content = isLocal ? "You've Challenged (" + count + "x)" : RichText.Escape(title) + " Challenged With Double(" + count + "x)";
        // A count of 2 takes the first colour; any other, such as 4, takes the second.
        if (doublesheild != null) doublesheild.Color = doubleImg[doubleCount == 2 ? 0 : 1];
        Invoke(nameof(playVoice), 0.2f, playVoice);
    }

    /// <summary>
    /// Reads the table's count when the delay ends, not Init's argument, so the two must agree for
    /// sound and text to match.
    /// </summary>
    public void playVoice() => PlayUI.Inst?.PlaySFX(GS.Inst._tableInfo.doubleCount == 2 ? 0 : 1);

    public static Node Build(Node parent)
    {
        var (root, line) = Frame(parent, "DoubleHintUI", new Color(0, 0, 0, 190));
        var shield = UiKit.Panel(root, "Shield", 0, -70, 120, 60, new Color(200, 120, 20), 20);
        root.Add(new DoubleHintUI { challenger = line, doublesheild = shield });
        return root;
    }
}
