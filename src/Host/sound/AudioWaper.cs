using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Audio;

/// <summary>Plays its own source once at a position and pitch given by the caller; the source's object goes when the clip ends.</summary>
public class AudioWaper : Behaviour
{
    public AudioSource source;

    /// <summary>Plays <see cref="source"/> at <paramref name="position"/>; nothing once the source is gone.</summary>
    public void Play(Vector3 position, float picth)
    {
        if (source.IsAlive()) SoundManager.Instance.PlaySound(source, position, picth);
    }
}
