/*
 * Shows one place of the waiting popup in one of two states: a sliding strip of avatars with a
 * placeholder text, or a seated player's picture and name. Build creates the place in the
 * searching state, Init switches it to a player, and Leave switches it back, so a place can be
 * filled again.
 */
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>One place of the waiting popup: a seated player, or the searching animation.</summary>
public sealed class PlayerSearchRend : Behaviour
{
    public const string Searching = "Searching..";

    /// <summary>
    /// These three may be null; Init and Leave then skip that part.
    /// </summary>
    public IMGLoader? profilePic;
    public Text? NameText;
    public Node? SearchingObj;

    protected override void Awake()
    {
        if (NameText != null) NameText.Content = Searching;
    }

    /// <summary>
    /// Reads the name and picture address from player._player at the moment of the call, so later
    /// changes there show only after another Init.
    /// </summary>
    public void Init(SPlayer player)
    {
        SearchingObj?.SetActive(false);
        if (NameText != null) NameText.Content = RichText.EscapeLine(player._player.username);
        profilePic?.Node.SetActive(true);
        profilePic?.LoadIMG(player._player.profilePicUrl, false);
    }

    public void Leave()
    {
        SearchingObj?.SetActive(true);
        if (NameText != null) NameText.Content = Searching;
        profilePic?.Node.SetActive(false);
    }

    public static PlayerSearchRend Build(Node parent, int place, float x, float y)
    {
        var n = UiKit.Node(parent, "Place" + place, x, y, 200, 300);
        var pic = UiKit.Picture(n, "Picture", "avatar-0", 0, -40, 160, 160, new Color(90, 96, 120));
        pic.Round = true;
        var loader = pic.Node.Add(new IMGLoader { icon = pic });
        // Hidden from the start because the picture and the searching strip share the same spot;
        // only one of them is to show.
        pic.Node.SetActive(false);
        var searching = UiKit.Node(n, "Searching", 0, -40, 160, 160);
        searching.Add(new RectMask());
        var strip = UiKit.Node(searching, "Meter", 0, 0, 160, 160);
        // The travel is one 160-unit step less than the number of copies: 5 copies would give an
        // endPos of -640.
        searching.Add(new SearchingMeterAnim
        {
            MeterObj = strip, speed = 4, startPos = 0, endPos = -(SearchingMeterAnim.Copies - 1) * 160,
            render = new Prefab("Avatar", p => UiKit.Picture(p, "Avatar", "avatar-0", 0, 0, 150, 150, new Color(90, 96, 120)).Node),
        });
        var name = UiKit.Label(n, "Name", Searching, 0, 100, 200, 60, 30, Color.White);
        return n.Add(new PlayerSearchRend { profilePic = loader, NameText = name, SearchingObj = searching });
    }
}
