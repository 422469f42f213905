using System.Numerics;
using Core;
using Stagehand.Engine;
using Stagehand.Engine.Audio;

/// <summary>
/// Music and effects for the game: the music and effect switches, their two volumes, the one
/// background music track, and effects played at a world position, on a throw-away copy of a
/// template source or on the source itself. Switches live in memory and start on in every run.
/// </summary>
public class SoundManager : PersistentSingleton<SoundManager>
{
    /// <summary>Music switch.</summary>
    public bool MusicOn = true;
    /// <summary>Sound-effect switch.</summary>
    public bool SfxOn = true;
    /// <summary>Volume of the background music while music is on.</summary>
    public float MusicVolume = 0.3f;
    /// <summary>Volume given to every effect.</summary>
    public float SfxVolume = 1.0f;

    AudioSource _backgroundMusic;

    /// <summary>The current music track, or nil.</summary>
    public AudioSource backgroundMusic => _backgroundMusic.IsAlive() ? _backgroundMusic : null;

    /// <summary>Stops the current track, makes <paramref name="Music"/> the track and starts it looping (silent while music is off).</summary>
    public virtual void PlayBackgroundMusic(AudioSource Music)
    {
        Need(Music, nameof(PlayBackgroundMusic), nameof(Music));
        if (backgroundMusic != null) _backgroundMusic.Stop();
        _backgroundMusic = Music;
        Music.volume = MusicOn ? MusicVolume : 0;
        Music.loop = true;
        Music.Play();
    }

    /// <summary>Stops the current track; it stays the current track.</summary>
    public virtual void StopBackgroundMusic()
    {
        if (backgroundMusic != null) _backgroundMusic.Stop();
    }

    /// <summary>Music on or off: the track keeps playing, at <see cref="MusicVolume"/> or silent.</summary>
    public void OnMusic(bool value)
    {
        MusicOn = value;
        if (backgroundMusic != null) _backgroundMusic.volume = value ? MusicVolume : 0;
    }

    /// <summary>Effects on or off; effects already playing go on.</summary>
    public void OnSound(bool value) => SfxOn = value;

    /// <summary>
    /// Plays a copy of the template's whole object at <paramref name="Location"/>, destroyed after the
    /// template clip's length (whatever the pitch). Nil when effects are off.
    /// </summary>
    public virtual AudioSource PlaySound2(AudioSource Sfx, Vector3 Location, float pitch = 1)
    {
        Need(Sfx, nameof(PlaySound2), nameof(Sfx));
        if (!SfxOn) return null;
        var clip = NeedClip(Sfx, nameof(PlaySound2));
        var copy = Instantiate(Sfx);
        copy.transform.position = Location;
        copy.clip = clip;
        copy.volume = SfxVolume;
        copy.Play();
        if (pitch != 1) copy.pitch = pitch;
        Destroy(copy.sceneObject, clip.length);
        return copy;
    }

    /// <summary>Plays the source itself at <paramref name="Location"/> and destroys its object after its clip; with effects off, destroys it now.</summary>
    public virtual AudioSource PlaySound(AudioSource audio, Vector3 Location, float pitch = 1)
    {
        Need(audio, nameof(PlaySound), nameof(audio));
        if (!SfxOn)
        {
            Destroy(audio.sceneObject);
            return null;
        }
        var clip = NeedClip(audio, nameof(PlaySound));
        PlayInPlace(audio, Location, pitch);
        Destroy(audio.sceneObject, clip.length);
        return audio;
    }

    /// <summary>Plays the source itself at <paramref name="Location"/> and leaves it; nil when effects are off.</summary>
    public virtual AudioSource PlaySoundNotDestory(AudioSource audio, Vector3 Location, float pitch = 1)
    {
        Need(audio, nameof(PlaySoundNotDestory), nameof(audio));
        if (!SfxOn) return null;
        NeedClip(audio, nameof(PlaySoundNotDestory));
        PlayInPlace(audio, Location, pitch);
        return audio;
    }

    void PlayInPlace(AudioSource audio, Vector3 location, float pitch)
    {
        audio.transform.position = location;
        audio.volume = SfxVolume;
        audio.Play();
        if (pitch != 1) audio.pitch = pitch;
    }

    static void Need(AudioSource s, string op, string arg)
    {
        if (!s.IsAlive()) throw new ArgumentException($"SoundManager.{op}: {arg} is nil or destroyed");
    }

    static AudioClip NeedClip(AudioSource s, string op) =>
        s.clip ?? throw new ArgumentException($"SoundManager.{op}: source '{s.name}' has no clip");
}
