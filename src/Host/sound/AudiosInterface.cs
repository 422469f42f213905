using Stagehand.Engine;
using Stagehand.Engine.Audio;

/// <summary>Plays a throw-away copy of one of its sources at its own position, at normal pitch (scene events call it).</summary>
public class AudiosInterface : Behaviour
{
    public AudioSource[] audios;

    /// <summary>Plays element <paramref name="index"/>, held within the array (below 0 the first, beyond the end the last).</summary>
    public void Play(int index)
    {
        if (audios == null || audios.Length == 0) return;
        index = Math.Clamp(index, 0, audios.Length - 1);
        var element = audios[index];
        if (element.IsAlive()) SoundManager.Instance.PlaySound2(element, transform.position, 1);
    }
}
