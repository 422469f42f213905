using System.Numerics;

namespace Stagehand.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: 3-D sources are attenuated by their distance from
/// it and panned by their direction in its frame (its +X is the right ear). The first enabled
/// listener is the one heard; with none, the ears sit at the origin facing +Z.
/// </summary>
public sealed class AudioListener : Behaviour
{
    static readonly List<AudioListener> enabledOnes = new();
    static float masterVolume = 1;

    /// <summary>Volume of everything heard, 0 to 1.</summary>
    public static float volume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every source where it is while true.</summary>
    public static bool pause { get; set; }

    internal static AudioListener Current => enabledOnes.Count > 0 ? enabledOnes[0] : null;

    protected internal override void OnEnable() => enabledOnes.Add(this);
    protected internal override void OnDisable() => enabledOnes.Remove(this);

    internal static (Vector3 position, Quaternion rotation) Ears()
    {
        var l = Current;
        return l == null ? (Vector3.Zero, Quaternion.Identity) : (l.transform.position, l.transform.rotation);
    }

    internal static void ResetForTests() { enabledOnes.Clear(); masterVolume = 1; pause = false; }
}
