/*
 * Records sounds in memory instead of playing them; Music holds the latest clip until StopMusic
 * clears it, whatever MusicMuted says.
 */
namespace Ostrevo.Engine;

public sealed class FakeAudio : IAudio
{
    public List<string> Played { get; } = new();
    public string? Music { get; private set; }
    public bool MusicMuted { get; set; }
    public void PlayEffect(string clip) => Played.Add(clip);
    public void PlayMusic(string clip, bool loop = true) => Music = clip;
    public void StopMusic() => Music = null;
    /// <summary>
    /// Shares the list with PlayEffect: source "a" and clip "b" give "a:b".
    /// </summary>
    public void PlayOn(string source, string clip) => Played.Add(source + ":" + clip);
    public void StopSource(string source) { }
    public void Register(string clip, AudioClipData data) { }
}
