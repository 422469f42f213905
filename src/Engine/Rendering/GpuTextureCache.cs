using RL = Raylib_cs;

namespace Stagehand.Engine;

/// <summary>
/// GPU copies of <see cref="Texture2D"/>s: uploaded on first use, re-uploaded when the texture's
/// <see cref="Texture2D.Version"/> changes, and unloaded once the texture is garbage (checked by
/// <see cref="Sweep"/>) or the cache is disposed.
/// </summary>
sealed class GpuTextureCache : IDisposable
{
    sealed class Entry
    {
        public GpuTextureCache owner;
        public WeakReference<Texture2D> source;
        public RL.Texture2D gpu;
        public int version;
        public FilterMode filter;
    }

    readonly List<Entry> entries = new();

    public int Count => entries.Count;

    /// <summary>The GPU texture for <paramref name="t"/>; its id is 0 when the upload failed.</summary>
    public unsafe RL.Texture2D Get(Texture2D t)
    {
        if (t.RendererData is Entry e && e.owner == this)
        {
            if (e.version != t.Version && e.gpu.Id != 0)
            {
                fixed (byte* p = t.Pixels) RL.Raylib.UpdateTexture(e.gpu, p);
                e.version = t.Version;
            }
            if (e.filter != t.filterMode) ApplyFilter(e, t.filterMode);
            return e.gpu;
        }

        RL.Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            var image = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.Raylib.LoadTextureFromImage(image);
        }
        if (gpu.Id == 0) Log.Error($"could not upload texture \"{t.name}\" ({t.Width}x{t.Height}) to the GPU");
        var entry = new Entry { owner = this, source = new WeakReference<Texture2D>(t), gpu = gpu, version = t.Version, filter = (FilterMode)(-1) };
        if (gpu.Id != 0)
        {
            RL.Raylib.SetTextureWrap(gpu, RL.TextureWrap.Clamp);
            ApplyFilter(entry, t.filterMode);
        }
        entries.Add(entry);
        t.RendererData = entry;
        return gpu;
    }

    static void ApplyFilter(Entry e, FilterMode mode)
    {
        e.filter = mode;
        if (e.gpu.Id != 0) RL.Raylib.SetTextureFilter(e.gpu, mode == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
    }

    /// <summary>Unloads the GPU copies of textures nobody holds any more.</summary>
    public void Sweep()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].source.TryGetTarget(out _)) continue;
            Unload(entries[i]);
            entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries)
        {
            Unload(e);
            if (e.source.TryGetTarget(out var t) && t.RendererData == e) t.RendererData = null;
        }
        entries.Clear();
    }

    static void Unload(Entry e)
    {
        if (e.gpu.Id != 0) RL.Raylib.UnloadTexture(e.gpu);
        e.gpu = default;
    }
}
