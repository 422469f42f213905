using Stagehand.Engine;
using Stagehand.Engine.Audio;

/// <summary>Plays a throw-away copy of its source at its own position, at normal pitch (scene events call it).</summary>
public class AudioInterface : Behaviour
{
    public AudioSource audio;

    public void Play()
    {
        if (audio.IsAlive()) SoundManager.Instance.PlaySound2(audio, transform.position, 1);
    }
}
