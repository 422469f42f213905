namespace Stagehand.Engine.Audio;

/// <summary>
/// A device without a sound card's clock: each frame it mixes as many output frames as the frame
/// lasted, so time, ends of clips and what is heard follow the frame loop exactly.
/// </summary>
public abstract class ClockedAudioDevice : IAudioDevice
{
    const int Block = 1024;
    readonly float[] buffer = new float[Block * 2];
    AudioMixer mixer;
    double owed;

    protected ClockedAudioDevice(int sampleRate)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "output rate must be at least 1000 Hz");
        SampleRate = sampleRate;
    }

    public abstract string Name { get; }
    public int SampleRate { get; }

    public void Open(AudioMixer mixer) => this.mixer = mixer;

    public void Advance(float seconds)
    {
        if (mixer == null || !(seconds > 0)) return;
        owed += seconds * SampleRate;
        long frames = (long)owed;
        owed -= frames;
        MixFrames(frames);
    }

    void MixFrames(long frames)
    {
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, Block);
            var span = buffer.AsSpan(0, n * 2);
            mixer.Mix(span);
            Consume(span);
            frames -= n;
        }
    }

    /// <summary>What became of one block of mixed stereo frames.</summary>
    protected abstract void Consume(ReadOnlySpan<float> stereo);

    public virtual void Dispose() { }
}
