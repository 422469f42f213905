using Stagehand.Engine.Codecs;

namespace Stagehand.Engine.Audio;

/// <summary>
/// Gives a voice its clip's frames as stereo, by frame index counted from the start of play
/// (a looping clip's indices run on past its end). Mono is copied to both sides; beyond two
/// channels the first two are used.
/// </summary>
internal abstract class ClipReader : IDisposable
{
    /// <summary>Fills <paramref name="stereo"/> with frames from <paramref name="first"/>; returns how many exist (the rest are zero).</summary>
    public abstract int Fetch(long first, int count, Span<float> stereo, bool loop);
    public virtual void Dispose() { }

    public static ClipReader For(AudioClip clip) =>
        clip.streamed ? new StreamReader(clip) : new MemoryReader(clip);

    protected static void ToStereo(ReadOnlySpan<float> src, int channels, Span<float> dst, int frames)
    {
        if (channels == 1)
            for (int i = 0; i < frames; i++) dst[2 * i] = dst[2 * i + 1] = src[i];
        else if (channels == 2)
            src[..(frames * 2)].CopyTo(dst);
        else
            for (int i = 0; i < frames; i++) { dst[2 * i] = src[i * channels]; dst[2 * i + 1] = src[i * channels + 1]; }
    }

    sealed class MemoryReader(AudioClip clip) : ClipReader
    {
        public override int Fetch(long first, int count, Span<float> stereo, bool loop)
        {
            long total = clip.samples;
            int ch = clip.channels, done = 0;
            while (done < count)
            {
                long f = first + done;
                if (f >= total)
                {
                    if (!loop) break;
                    f %= total;
                }
                int n = (int)Math.Min(count - done, total - f);
                ToStereo(clip.data.AsSpan((int)(f * ch)), ch, stereo[(done * 2)..], n);
                done += n;
            }
            stereo[(done * 2)..(count * 2)].Clear();
            return done;
        }
    }

    /// <summary>Decodes ahead into a window that moves with the voice; seeking back starts the decoder again.</summary>
    sealed class StreamReader : ClipReader
    {
        readonly AudioClip clip;
        IAudioDecoder decoder;
        float[] window = new float[8192 * 2];
        float[] chunk;
        long windowStart; // frame index of window[0]
        int windowFrames;
        bool ended;

        public StreamReader(AudioClip clip)
        {
            this.clip = clip;
            decoder = clip.OpenStream();
            chunk = new float[4096 * decoder.Channels];
        }

        public override int Fetch(long first, int count, Span<float> stereo, bool loop)
        {
            if (first < windowStart) Restart();
            // Frames before the first asked one are done with.
            Shift((int)Math.Min(first - windowStart, windowFrames));
            while (windowStart < first && !ended) { DecodeMore(loop); Shift((int)Math.Min(first - windowStart, windowFrames)); }
            while (windowFrames < count && !ended) DecodeMore(loop);
            int have = Math.Min(count, windowFrames);
            window.AsSpan(0, have * 2).CopyTo(stereo);
            stereo[(have * 2)..(count * 2)].Clear();
            return have;
        }

        void Shift(int d)
        {
            if (d <= 0) return;
            window.AsSpan(d * 2, (windowFrames - d) * 2).CopyTo(window);
            windowFrames -= d;
            windowStart += d;
        }

        void DecodeMore(bool loop)
        {
            int room = window.Length / 2 - windowFrames;
            if (room < chunk.Length / decoder.Channels) Array.Resize(ref window, window.Length * 2);
            int got = decoder.Read(chunk);
            if (got == 0 && loop)
            {
                decoder.Rewind();
                got = decoder.Read(chunk);
            }
            if (got == 0) { ended = true; return; }
            ToStereo(chunk, decoder.Channels, window.AsSpan(windowFrames * 2), got);
            windowFrames += got;
        }

        void Restart()
        {
            decoder.Dispose();
            decoder = clip.OpenStream();
            windowStart = 0;
            windowFrames = 0;
            ended = false;
        }

        public override void Dispose() => decoder.Dispose();
    }
}
