using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>Repeating explosion sounds: the first after 1.25 s, then every 2.5 s of game time.</summary>
public sealed class BlastAudio : Behaviour
{
    /// <summary>The audio source the clips play on.</summary>
    public string mainSFX = "blast";
    public string[] blastClips = Array.Empty<string>();
    public Random Random = new();

    protected override void Start() =>
        InvokeRepeating("Blast", 1.25f, 2.5f, () =>
        {
            if (blastClips.Length == 0) return;
            Runtime.Services.Audio.PlayOn(mainSFX, blastClips[Random.Next(blastClips.Length)]);
        });
}
