namespace Stagehand.Engine.Audio;

/// <summary>
/// Sums the playing voices into interleaved stereo floats at one output rate, with linear
/// resampling for clip rate and pitch, gains that glide per block and a hard limit at ±1. The
/// device's thread calls <see cref="Mix"/>; the main thread starts, changes and stops voices.
/// </summary>
public sealed class AudioMixer
{
    readonly object gate = new();
    readonly List<AudioVoice> voices = new();
    float[] scratch = new float[4096];

    public AudioMixer(int sampleRate)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "output rate must be at least 1000 Hz");
        SampleRate = sampleRate;
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Gain applied to the sum of all voices.</summary>
    public volatile float MasterVolume = 1;

    /// <summary>Voices now in the mixer.</summary>
    public int VoiceCount { get { lock (gate) return voices.Count; } }

    /// <summary>Starts <paramref name="clip"/> from its beginning (or <paramref name="startSeconds"/>).</summary>
    public AudioVoice Play(AudioClip clip, float left, float right, float pitch, bool loop, double startSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new AudioVoice(clip) { Left = left, Right = right, Pitch = pitch, Loop = loop };
        v.reader = ClipReader.For(clip); // opening a stream may throw: before the voice joins
        if (startSeconds > 0) v.Seek(startSeconds);
        lock (gate) voices.Add(v);
        return v;
    }

    /// <summary>Ends a voice; its reader is closed by the mixer's next pass.</summary>
    public void Stop(AudioVoice voice)
    {
        if (voice == null) return;
        voice.End();
        lock (gate)
        {
            if (voices.Remove(voice)) voice.reader.Dispose();
        }
    }

    public void Seek(AudioVoice voice, double seconds)
    {
        if (voice == null) return;
        lock (gate) voice.Seek(seconds);
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        lock (gate)
        {
            foreach (var v in voices) { v.End(); v.reader.Dispose(); }
            voices.Clear();
        }
    }

    /// <summary>Writes the next <c>output.Length / 2</c> stereo frames.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0) return;
        lock (gate)
        {
            for (int i = 0; i < voices.Count; i++) voices[i].MixInto(output, frames, SampleRate, ref scratch);
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                if (!voices[i].Finished) continue;
                voices[i].reader.Dispose();
                voices.RemoveAt(i);
            }
        }
        float master = MasterVolume;
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i] * master;
            output[i] = x > 1f ? 1f : x < -1f ? -1f : x;
        }
    }
}
