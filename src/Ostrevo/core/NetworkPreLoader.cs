using System.Collections;
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>The connection-lost overlay: shown exactly while the link's disconnect flag is set.</summary>
public sealed class NetworkPreLoader : Single<NetworkPreLoader>
{
    public Node? wifiIndicator;

    protected override void OnAwake() => UiKit.Show(Node, false);

    public override void Update()
    {
        // the maintenance screen explains the closed link itself
        bool down = (GS.InstOrNull?.isSocketDisconnect ?? false) && MaintenanceUI.Inst == null;
        if (down)
        {
            if (Node.Scale.X != 1)
            {
                UiKit.Show(Node, true);
                Node.SetAsLastSibling();
                // an alert already open (the server's word that came with the drop) stays in front, undimmed
                if (AlertUI.Inst is { IsOpen: true } alert) alert.Node.SetAsLastSibling();
                wifiIndicator?.SetActive(true);
            }
        }
        else if (Node.Scale.X != 0)
        {
            UiKit.Show(Node, false);
            wifiIndicator?.SetActive(false);
        }
    }

    public bool IsShown => UiKit.Shown(Node);

    /// <summary>Hides the icon for 5 s of real time (the overlay itself still follows the flag).</summary>
    public void TemporaryHideIcon() => StartCoroutine(HideIcon());

    private IEnumerator HideIcon()
    {
        if (wifiIndicator != null) wifiIndicator.Scale = Vector2.Zero;
        yield return Wait.Realtime(5);
        if (wifiIndicator != null) wifiIndicator.Scale = Vector2.One;
    }

    public static NetworkPreLoader Build(Node parent)
    {
        var root = UiKit.Full(parent, "NetworkPreLoader");
        root.Add(new Image(new Color(0, 0, 0, 190)));
        var icon = UiKit.Picture(root, "Wifi", "icon-wifi-off", 0, -80, 220, 220, UiKit.ButtonRed);
        UiKit.Label(root, "Text", "Connection lost. Reconnecting...", 0, 110, 900, 90, 46);
        root.Add(new BackKey(PreLoader.BlocksBackKey));
        return root.Add(new NetworkPreLoader { wifiIndicator = icon.Node });
    }
}
