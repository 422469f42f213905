namespace Stagehand.Engine.Audio;

/// <summary>
/// One clip playing in the mixer. The main thread sets its gains, pitch, loop and pause; the
/// mixer's thread moves it on. A voice whose clip turns out damaged while streaming ends with
/// <see cref="Error"/> set instead of stopping the mixer.
/// </summary>
public sealed class AudioVoice
{
    internal readonly AudioClip clip;
    internal ClipReader reader;
    internal double position;       // frames of the clip from the start of play (runs on while looping)
    internal float curLeft, curRight;
    internal bool started;
    internal float Gain = 1;        // a one-shot's scale of its source's volume

    public volatile float Left = 1, Right = 1;
    public volatile float Pitch = 1;
    public volatile bool Loop;
    public volatile bool Paused;
    volatile bool finished;
    volatile string error;

    internal AudioVoice(AudioClip clip) => this.clip = clip;

    public AudioClip Clip => clip;
    /// <summary>True once the clip played to its end, was stopped or failed.</summary>
    public bool Finished => finished;
    /// <summary>Why the voice ended early, or null.</summary>
    public string Error => error;

    /// <summary>Seconds into the clip.</summary>
    public double Time
    {
        get
        {
            double p = Volatile.Read(ref position);
            long n = clip.samples;
            p = Loop || p < n ? p % n : n;
            return p / clip.frequency;
        }
    }

    internal void End(string why = null)
    {
        if (why != null) error = why;
        finished = true;
    }

    /// <summary>Adds this voice's next <paramref name="frames"/> output frames to <paramref name="output"/>.</summary>
    internal void MixInto(Span<float> output, int frames, int outputRate, ref float[] scratch)
    {
        if (finished || Paused) return;
        float pitch = Pitch;
        if (!(pitch > 0)) return; // a pitch of 0 holds the voice where it is
        double step = pitch * clip.frequency / outputRate;
        long first = (long)Math.Floor(position);
        int need = (int)(Math.Floor(position + step * (frames - 1)) - first) + 2;
        if (scratch.Length < need * 2) scratch = new float[need * 2];
        bool loop = Loop;
        int have;
        try { have = reader.Fetch(first, need, scratch, loop); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            End($"'{clip.name}' stopped: {ex.Message}");
            return;
        }

        float targetL = Left, targetR = Right;
        if (!started) { curLeft = targetL; curRight = targetR; started = true; }
        // Gains glide across the block, so a change never steps in the middle of a wave.
        float dl = (targetL - curLeft) / frames, dr = (targetR - curRight) / frames;
        float gl = curLeft, gr = curRight;
        double p = position - first;
        var s = scratch;
        int limit = have; // frames past this index do not exist (the clip ended)
        int i = 0;
        for (; i < frames; i++)
        {
            int i0 = (int)p;
            if (i0 >= limit) break;
            float t = (float)(p - i0);
            int k = i0 * 2;
            float l = s[k] + (s[k + 2] - s[k]) * t;
            float r = s[k + 1] + (s[k + 3] - s[k + 1]) * t;
            gl += dl; gr += dr;
            output[2 * i] += l * gl;
            output[2 * i + 1] += r * gr;
            p += step;
        }
        curLeft = targetL; curRight = targetR;
        Volatile.Write(ref position, position + step * i);
        if (i < frames || !loop && position >= clip.samples) End();
    }

    internal void Seek(double seconds)
    {
        double p = Math.Max(0, seconds) * clip.frequency;
        position = Math.Min(p, clip.samples);
    }
}
