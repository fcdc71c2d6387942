/*
 * Tells the table who made a single-hand challenge: Init writes the line that Build took from the
 * shared notice frame and plays a sound 0.2 s later, while the inherited Start times the closing.
 */
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>The notice of a single-hand challenge.</summary>
public sealed class SingleHandHintUI : TableNotice
{
    public Text? challenger;

    public void Init(string title, bool isLocal)
    {
        if (challenger != null) challenger.Content = isLocal ? "You've Challenged" : "Challeged by " + RichText.Escape(title);
        Invoke(nameof(playVoice), 0.2f, playVoice);
    }

    public void playVoice() => PlayUI.Inst?.PlaySFX(2);

    public static Node Build(Node parent)
    {
        var (root, line) = Frame(parent, "SingleHandHintUI", new Color(0, 0, 0, 190));
        root.Add(new SingleHandHintUI { challenger = line });
        return root;
    }
}
