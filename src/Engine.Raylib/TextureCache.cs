/*
 * Get hands out a GPU copy of a texture, uploading it on first use, rewriting it when the version
 * differs, and stamping it with the current frame. EndFrame advances that frame count and now and
 * then unloads copies that are destroyed or long unused, so it should run once per frame.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>GPU copies of engine textures, uploaded on first draw and again when the texture's version moves.</summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Checked only on each 60th frame: a copy last used in frame 0 survives frame 600, as 600 is
    /// not above the limit, and goes in frame 660.
    /// </summary>
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<Engine.Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _entries.Count;

    public unsafe Texture2D Get(Engine.Texture texture)
    {
        if (_entries.TryGetValue(texture, out var e))
        {
            if (e.Version != texture.Version)
            {
                // Overwrites the existing GPU texture in place, so the size must be that of the
                // first upload.
                fixed (byte* p = texture.Pixels) RL.UpdateTexture(e.Gpu, p);
                e.Version = texture.Version;
            }
            e.LastUsed = _frame;
            return e.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        _entries[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = _frame };
        return gpu;
    }

    /// <summary>Frees copies of released textures and of those not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        // Stale keys are gathered first, so the dictionary is not changed while it is being
        // walked.
        List<Engine.Texture> stale = null;
        foreach (var (tex, e) in _entries)
            if (tex.IsDestroyed || _frame - e.LastUsed > EvictAfterFrames) (stale ??= new()).Add(tex);
        if (stale == null) return;
        foreach (var tex in stale)
        {
            RL.UnloadTexture(_entries[tex].Gpu);
            _entries.Remove(tex);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) RL.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
