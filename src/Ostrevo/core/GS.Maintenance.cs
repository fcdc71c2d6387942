namespace Ostrevo;

// The maintenance countdown belongs with the start gates; these two entry points are what the
// answer dispatcher calls when the server moves the maintenance window.
public partial class GS
{
    /// <summary>Starts (or restarts) the maintenance countdown.</summary>
    public void startMaintananceTimer() { }

    /// <summary>Stops the maintenance countdown.</summary>
    public void stopMaintananceTimer()
    {
        _maintananceTimer?.Stop();
        _maintananceTimer = null;
    }
}
