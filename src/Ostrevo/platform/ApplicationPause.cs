namespace Ostrevo.Platform;

/// <summary>
/// The application going to the background and coming back. On the desktop the window being
/// minimised and restored stands for it; losing the focus is not, since an unfocused window stays in
/// sight (its timers run on and no app-open advertisement waits for the focus to return). The
/// program's own start is the start-up's business (the app-open check from the second launch), not
/// a return. Every object that cares hears it from here.
/// </summary>
public static class ApplicationPause
{
    /// <summary>The window was minimised (<paramref name="paused"/> true) or restored.</summary>
    public static void Changed(bool paused)
    {
        GS.InstOrNull?.OnApplicationPause(paused);
        TimerController.Inst?.OnApplicationPause(paused);
        AdmobAdManagar.Inst?.OnAppStateChanged(!paused);
    }
}
