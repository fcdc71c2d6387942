namespace Ostrevo;

// Link notifications and the per-frame pass. The start routine, configuration fetch, heartbeat,
// reconnection and re-login live beside these.
public partial class SocketHandler
{
    private void TestOpen()
    {
        if (isDebugLog) Runtime.Services.Log.Info("[SocketIO] TestOpen");
    }

    private void TestError(string reason)
    {
        if (isDebugLog) Runtime.Services.Log.Info("[SocketIO] TestError");
        var gs = GS.InstOrNull;
        if (gs != null && !gs.isReloginCalled) gs.isSocketDisconnect = true;
    }

    private void TestClose(string reason)
    {
        if (isDebugLog) Runtime.Services.Log.Info("[SocketIO] TestClose");
        var gs = GS.InstOrNull;
        if (gs == null) return;
        if (!gs.isReloginCalled) gs.isSocketDisconnect = true;
        gs.notificationData = null;
    }

    public override void Update()
    {
        DeliverQueued();
    }
}
