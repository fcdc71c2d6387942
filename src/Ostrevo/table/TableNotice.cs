using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>A notice the table shows once; it closes itself after a while or on a tap.</summary>
public abstract class TableNotice : Behaviour
{
    /// <summary>How long a notice stays before it closes itself.</summary>
    public const float ShowSeconds = 2.5f;
    /// <summary>Height of a notice's middle on the table.</summary>
    public const float NoticeY = -205;

    protected override void Start() => Invoke(nameof(OnClose), ShowSeconds, OnClose);

    public void OnClose() => Node.Destroy();

    protected static (Node root, Text line) Frame(Node parent, string name, Color color)
    {
        // between the side seats, so a notice never lies over a seat's name or chips, and above the
        // centre's status box, which stays readable under it
        var root = UiKit.Node(parent, name, 0, NoticeY, 560, 200);
        root.Add(new Image(color) { CornerRadius = 30 });
        root.Add(new Button("close", _ => root.Get<TableNotice>()?.OnClose()));
        var line = UiKit.Label(root, "Text", "", 0, 20, 520, 90, 44);
        return (root, line);
    }
}
