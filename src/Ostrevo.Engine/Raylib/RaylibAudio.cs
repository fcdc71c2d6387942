using Raylib_cs;

namespace Ostrevo.Engine;

/// <summary>
/// Sound through raylib's audio device. Effects share one source (a new effect cuts off the playing one);
/// music loops on its own source; named sources play independently. Without an audio device everything
/// stays silent and that is said once in the log.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private const string EffectsSource = "(effects)";
    private const string MusicSource = "(music)";

    private readonly ILog _log;
    private readonly Dictionary<string, AudioClipData> _clips = new();
    private readonly Dictionary<string, Sound> _loaded = new();
    // each source plays its clips through aliases of its own, so sources never cut each other off
    private readonly Dictionary<(string Source, string Clip), Sound> _aliases = new();
    private readonly Dictionary<string, Sound> _playing = new();
    private readonly HashSet<string> _warned = new();
    private bool _musicMuted;
    private string? _music;
    private bool _musicLoops;

    public bool Available { get; }

    public RaylibAudio(ILog log, bool openDevice = true)
    {
        _log = log;
        if (!openDevice) { _log.Info("audio: off"); return; }
        if (!SoundDeviceLikely())
        {
            // opening the device anyway costs time and fills the terminal with the sound library's complaints
            _log.Info("audio: no sound device or sound server found; the game stays silent");
            return;
        }
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
        if (!Available) _log.Warning("audio: no audio device; the game stays silent");
    }

    /// <summary>
    /// Whether this machine seems to have somewhere to play sound: a sound server (PulseAudio or PipeWire)
    /// or an ALSA playback device. Elsewhere than Linux the answer is always yes.
    /// </summary>
    public static bool SoundDeviceLikely() => SoundDeviceLikely(Environment.GetEnvironmentVariable, "/dev/snd");

    internal static bool SoundDeviceLikely(Func<string, string?> env, string devices)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return true;
        var run = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))))
            return true;
        try
        {
            // playback devices are named pcmC<card>D<device>p
            return Directory.Exists(devices) && Directory.EnumerateFileSystemEntries(devices, "pcmC*p").Any();
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public bool MusicMuted
    {
        get => _musicMuted;
        set
        {
            _musicMuted = value;
            if (!Available) return;
            if (_playing.TryGetValue(MusicSource, out var s)) Raylib.SetSoundVolume(s, value ? 0f : 1f);
        }
    }

    public void Register(string clip, AudioClipData data)
    {
        _clips[clip] = data;
        if (_loaded.Remove(clip, out var old) && Available)
        {
            foreach (var key in _aliases.Keys.Where(k => k.Clip == clip).ToList())
            {
                Raylib.UnloadSoundAlias(_aliases[key]);
                _aliases.Remove(key);
            }
            Raylib.UnloadSound(old);
        }
    }

    public void PlayEffect(string clip) => Play(EffectsSource, clip);

    public void PlayOn(string source, string clip) => Play(source, clip);

    public void StopSource(string source)
    {
        if (Available && _playing.Remove(source, out var s)) Raylib.StopSound(s);
    }

    public void PlayMusic(string clip, bool loop = true)
    {
        _music = clip;
        _musicLoops = loop;
        Play(MusicSource, clip);
        if (Available && _playing.TryGetValue(MusicSource, out var s)) Raylib.SetSoundVolume(s, _musicMuted ? 0f : 1f);
    }

    public void StopMusic()
    {
        _music = null;
        StopSource(MusicSource);
    }

    /// <summary>Called once a frame: restarts looping music when it ran out.</summary>
    public void Update()
    {
        if (!Available || _music == null || !_musicLoops) return;
        if (_playing.TryGetValue(MusicSource, out var s) && !Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
    }

    private void Play(string source, string clip)
    {
        if (!Available) return;
        var sound = AliasFor(source, clip);
        if (sound is not Sound s) return;
        if (_playing.Remove(source, out var current)) Raylib.StopSound(current);
        Raylib.PlaySound(s);
        _playing[source] = s;
    }

    private Sound? AliasFor(string source, string clip)
    {
        if (_aliases.TryGetValue((source, clip), out var a)) return a;
        if (!_loaded.TryGetValue(clip, out var baseSound))
        {
            if (!_clips.TryGetValue(clip, out var data) || data.Samples.Length == 0)
            {
                if (_warned.Add(clip)) _log.Warning("audio: no clip named " + clip);
                return null;
            }
            baseSound = Load(data);
            _loaded[clip] = baseSound;
        }
        a = Raylib.LoadSoundAlias(baseSound);
        _aliases[(source, clip)] = a;
        return a;
    }

    private static unsafe Sound Load(AudioClipData data)
    {
        fixed (short* p = data.Samples)
        {
            var wave = new Wave { SampleCount = (uint)data.Samples.Length, SampleRate = (uint)data.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave); // copies the samples
        }
    }

    public void Dispose()
    {
        if (!Available) return;
        foreach (var s in _aliases.Values) Raylib.UnloadSoundAlias(s);
        foreach (var s in _loaded.Values) Raylib.UnloadSound(s);
        _aliases.Clear();
        _loaded.Clear();
        _playing.Clear();
        Raylib.CloseAudioDevice();
    }
}
