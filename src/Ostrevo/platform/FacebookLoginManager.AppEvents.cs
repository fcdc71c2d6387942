/*
 * Writes each event name to the log, then appends it to an in-memory list in call order, repeats
 * included.
 */
using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>The Facebook app events the game records.</summary>
public sealed partial class FacebookLoginManager : Single<FacebookLoginManager>
{
    public List<string> Events { get; } = new();
    public void sendCustomEvent(string eventName, IDictionary<string, object>? parameters)
    {
        Runtime.Services.Log.Info("META sendCustomEvent :::::: " + eventName);
        Events.Add(eventName);
    }
}
