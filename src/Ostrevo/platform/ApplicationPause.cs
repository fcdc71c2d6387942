namespace Ostrevo.Platform;

/// <summary>
/// The application going to the background and coming back. On the desktop the window losing and
/// regaining its focus stands for it; every object that cares hears it from here.
/// </summary>
public static class ApplicationPause
{
    /// <summary>The window lost (<paramref name="paused"/> true) or regained its focus.</summary>
    public static void Changed(bool paused)
    {
        GS.InstOrNull?.OnApplicationPause(paused);
        TimerController.Inst?.OnApplicationPause(paused);
        AdmobAdManagar.Inst?.OnAppStateChanged(!paused);
    }
}
