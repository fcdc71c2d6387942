/*
 * Checks how RaylibAudio decides whether sound may play, using made-up surroundings and not the
 * machine's own. Each case lays out a runtime folder and a device folder under a temporary root,
 * then passes SoundDeviceLikely a lookup for the two variables and the device folder.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public sealed class AudioProbeTests
{
    public static TheoryData<string?, string?, string?, bool> Cases => new()
    {
        // PULSE_SERVER, a file under XDG_RUNTIME_DIR, a file in the device folder, whether sound may play
        { null, null, null, false },
        { "unix:/run/pulse", null, null, true },
        { null, "pulse/native", null, true },
        { null, "pipewire-0", null, true },
        { null, null, "pcmC0D0p", true },
        { null, null, "pcmC0D0c", false },   // a capture device plays nothing
        { null, null, "controlC0", false },
        { "", "other", "seq", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Audio_is_opened_only_where_a_sound_server_or_a_playback_device_exists(string? pulse, string? runtimeFile, string? device, bool expected)
    {
        // Returning early counts as a pass, so on other systems these cases check nothing.
        if (!OperatingSystem.IsLinux()) return; // elsewhere the device is always tried
        var root = Directory.CreateTempSubdirectory("ostrevo-audio-probe").FullName;
        try
        {
            var run = Path.Combine(root, "run");
            var dev = Path.Combine(root, "snd");
            Directory.CreateDirectory(run);
            Directory.CreateDirectory(dev);
            if (runtimeFile != null)
            {
                var f = Path.Combine(run, runtimeFile);
                Directory.CreateDirectory(Path.GetDirectoryName(f)!);
                File.WriteAllText(f, "");
            }
            // An empty ordinary file is enough to stand for a device, so the answer has to come
            // from the name: pcmC0D0p counts as playback and pcmC0D0c does not.
            if (device != null) File.WriteAllText(Path.Combine(dev, device), "");
            var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulse, ["XDG_RUNTIME_DIR"] = run };
            Assert.Equal(expected, RaylibAudio.SoundDeviceLikely(k => env.GetValueOrDefault(k), dev));
        }
        finally { Directory.Delete(root, true); }
    }
}
