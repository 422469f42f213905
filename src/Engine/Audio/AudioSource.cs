namespace Stagehand.Engine.Audio;

/// <summary>
/// Plays a clip from a scene object. 2-D sources (<see cref="spatialBlend"/> 0) sound the same
/// wherever they are; 3-D sources (1) are attenuated and panned by their distance and direction
/// from the <see cref="AudioListener"/>. Field changes are heard from the next frame; a source
/// plays only while its object is active, and disabling it stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip clip;
    /// <summary>Gain, 0 to 1.</summary>
    public float volume = 1;
    /// <summary>Speed of play: 2 is an octave up and half as long; 0 holds the sound where it is.</summary>
    public float pitch = 1;
    /// <summary>Starts again from the beginning at the clip's end.</summary>
    public bool loop;
    /// <summary>Silences the source without stopping it.</summary>
    public bool mute;
    /// <summary>Plays the clip when the source is enabled.</summary>
    public bool playOnAwake;
    /// <summary>0 for a 2-D source, 1 for a 3-D source; between blends the two.</summary>
    public float spatialBlend;
    /// <summary>Within this distance a 3-D source is at full volume.</summary>
    public float minDistance = 1;
    /// <summary>Beyond this distance a 3-D source gets no quieter.</summary>
    public float maxDistance = 500;

    AudioVoice voice;
    List<AudioVoice> oneShots;
    double pendingTime;
    bool paused;

    /// <summary>True while the clip or a one-shot plays (false while paused).</summary>
    public bool isPlaying => !paused && (Live(voice) || AnyOneShot());

    /// <summary>Seconds into the clip; setting it moves the playing clip or where the next <see cref="Play"/> starts.</summary>
    public float time
    {
        get => Live(voice) ? (float)voice.Time : (float)pendingTime;
        set
        {
            if (Live(voice)) AudioEngine.Mixer.Seek(voice, value);
            else pendingTime = Math.Max(0, value);
        }
    }

    /// <summary>Starts <see cref="clip"/> from the beginning (or from a <see cref="time"/> set before), stopping what it played.</summary>
    public void Play()
    {
        if (!Ready("Play")) return;
        if (clip == null) { Log.Warning($"AudioSource '{name}': Play with no clip"); return; }
        StopVoice();
        paused = false;
        voice = Start(clip, volume, loop, pendingTime);
        pendingTime = 0;
    }

    /// <summary>Plays <paramref name="oneShot"/> once beside whatever the source plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1)
    {
        if (!Ready("PlayOneShot")) return;
        if (oneShot == null) { Log.Warning($"AudioSource '{name}': PlayOneShot with no clip"); return; }
        var v = Start(oneShot, volume * volumeScale, false, 0);
        if (v == null) return;
        v.Gain = volumeScale;
        (oneShots ??= new List<AudioVoice>()).Add(v);
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        StopVoice();
        if (oneShots != null) { foreach (var v in oneShots) AudioEngine.Mixer.Stop(v); oneShots.Clear(); }
        paused = false;
        pendingTime = 0;
    }

    /// <summary>Holds the source where it is; <see cref="UnPause"/> or <see cref="Play"/> goes on.</summary>
    public void Pause() { paused = true; Refresh(); }

    public void UnPause() { paused = false; Refresh(); }

    bool Ready(string what)
    {
        if (isActiveAndEnabled) return true;
        Log.Warning($"AudioSource '{name}': {what} on a disabled or inactive source does nothing");
        return false;
    }

    AudioVoice Start(AudioClip c, float gain, bool looping, double at)
    {
        var (l, r) = Gains(gain);
        try
        {
            var v = AudioEngine.Mixer.Play(c, l, r, pitch, looping, at);
            AudioEngine.Track(this);
            return v;
        }
        catch (Exception ex) when (ex is Codecs.AudioFormatException or IOException)
        {
            Log.Error($"AudioSource '{name}': cannot play '{c.name}': {ex.Message}");
            return null;
        }
    }

    void StopVoice()
    {
        if (voice != null) AudioEngine.Mixer.Stop(voice);
        voice = null;
    }

    /// <summary>Brings gains, pitch, loop and pause of its voices up to date; false once nothing plays.</summary>
    internal bool Refresh()
    {
        bool hold = paused || AudioListener.pause;
        if (voice != null)
        {
            if (voice.Finished) { Report(voice); voice = null; }
            else Apply(voice, volume, loop, hold);
        }
        if (oneShots != null)
        {
            for (int i = oneShots.Count - 1; i >= 0; i--)
            {
                var v = oneShots[i];
                if (v.Finished) { Report(v); oneShots.RemoveAt(i); }
                else Apply(v, volume * v.Gain, false, hold);
            }
        }
        return voice != null || oneShots is { Count: > 0 };
    }

    void Apply(AudioVoice v, float gain, bool looping, bool hold)
    {
        var (l, r) = Gains(gain);
        v.Left = l; v.Right = r;
        v.Pitch = pitch;
        v.Loop = looping;
        v.Paused = hold;
    }

    void Report(AudioVoice v)
    {
        if (v.Error != null) Log.Error($"AudioSource '{name}': {v.Error}");
    }

    (float, float) Gains(float gain)
    {
        float v = mute ? 0 : Math.Max(0, gain) * AudioListener.volume;
        var (ears, rot) = AudioListener.Ears();
        return Spatial.Gains(v, spatialBlend, minDistance, maxDistance, transform.position, ears, rot);
    }

    static bool Live(AudioVoice v) => v != null && !v.Finished;
    bool AnyOneShot() { if (oneShots != null) foreach (var v in oneShots) if (!v.Finished) return true; return false; }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
}
