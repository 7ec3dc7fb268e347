namespace Engine;

/// <summary>
/// A texture that cameras and blits draw into. Its size is fixed when made: 0 or less counts as 1,
/// and a size past the device's limit is refused with an error (the texture then stays uncreated
/// and every draw into it is skipped). The backend makes its copy on first use.
/// </summary>
public sealed class RenderTexture : TextureBase
{
    public const int DefaultMaxSize = 16384;

    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        Width = Math.Max(width, 1);
        Height = Math.Max(height, 1);
        Depth = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        Format = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        int max = MaxSize;
        if (Width > max || Height > max)
        {
            Refused = true;
            Log.Error($"RenderTexture {width}x{height} is past the device's limit of {max} pixels a side; it is not created.");
        }
        else if (Format == RenderTextureFormat.ARGBHalf && !SupportsFormat(Format))
        {
            Refused = true;
            Log.Error("RenderTexture format ARGBHalf is not supported by this device; it is not created.");
        }
    }

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>Bits of the depth buffer: 0, 16 or 24.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    public bool UseMipMap { get; set; }
    public bool AutoGenerateMips { get; set; } = true;

    /// <summary>Not hidden from the scene; kept for what callers set.</summary>
    public bool HideFromScene { get; set; }

    /// <summary>True when the size or format was refused: the texture never draws.</summary>
    public bool Refused { get; }

    /// <summary>True once the backend holds a copy (made by <see cref="Create"/> or the first draw).</summary>
    public bool IsCreated { get; internal set; }

    /// <summary>Raised by every draw into the texture, so readers can tell it changed.</summary>
    public int Version { get; internal set; }

    internal bool IsTemporary;
    internal bool InPool;
    internal long LastReleasedFrame;

    /// <summary>Largest side a render texture may have on the current device.</summary>
    public static int MaxSize => RenderDevice.Current?.MaxTextureSize ?? DefaultMaxSize;

    public static bool SupportsFormat(RenderTextureFormat format) =>
        format != RenderTextureFormat.ARGBHalf || (RenderDevice.Current?.SupportsHalfFloat ?? false);

    /// <summary>Makes the backend's copy now; false when refused or destroyed.</summary>
    public bool Create()
    {
        if (Refused || IsDestroyed) return false;
        if (IsCreated) return true;
        var device = RenderDevice.Current;
        IsCreated = device == null || device.CreateTarget(this);
        return IsCreated;
    }

    /// <summary>Frees the backend's copy; the texture can be created again.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        RenderDevice.Current?.ReleaseTarget(this);
        IsCreated = false;
    }

    /// <summary>The previous content is needed by the next draw; kept for callers, every target keeps its content here.</summary>
    public void MarkRestoreExpected() { }

    /// <summary>Destroys the texture and frees its copy.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Release();
        IsDestroyed = true;
    }

    /// <summary>A target from the pool of temporaries: one of the same size, depth and format when free, else a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        TemporaryTargets.Take(width, height, depth, format);

    /// <summary>Gives a temporary back to the pool; other textures are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture texture) => TemporaryTargets.Give(texture);

    public override string ToString() => IsDestroyed ? "null" : $"{Name} (RenderTexture {Width}x{Height})";
}
