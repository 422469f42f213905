using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Audio;

/// <summary>Plays a throw-away copy of one of its sources at a position and pitch given by the caller.</summary>
public class AudiosWaper : Behaviour
{
    public AudioSource[] source;

    /// <summary>Plays element <paramref name="index"/> (an index out of range plays the first).</summary>
    public void Play(int index, Vector3 position, float picth)
    {
        if (source == null || source.Length == 0) return;
        if (index < 0 || index >= source.Length) index = 0;
        var element = source[index];
        if (element.IsAlive()) SoundManager.Instance.PlaySound2(element, position, picth);
    }
}
