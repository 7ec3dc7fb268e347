/*
 * Makes an offscreen target through rlgl and owns its GL objects until Unload. Create returns null
 * when no framebuffer can be made or its attachments are incomplete, so callers must check the
 * result.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>A framebuffer with a colour texture and, when asked, a depth buffer.</summary>
internal sealed class GpuTarget
{
    public uint Fbo;
    public uint Color;
    public uint Depth;
    public int Width, Height;
    public PixelFormat Format;
    public int MipVersion = -1;

    public static GpuTarget Create(int width, int height, bool depth, PixelFormat format)
    {
        unsafe
        {
            var t = new GpuTarget { Width = width, Height = height, Format = format };
            t.Fbo = Rlgl.LoadFramebuffer();
            if (t.Fbo == 0) return null;
            t.Color = Rlgl.LoadTexture(null, width, height, format, 1);
            Rlgl.FramebufferAttach(t.Fbo, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (depth)
            {
                // The last argument asks for a renderbuffer, which has to match the attachment
                // type on the next call.
                t.Depth = Rlgl.LoadTextureDepth(width, height, true);
                Rlgl.FramebufferAttach(t.Fbo, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            }
            if (!Rlgl.FramebufferComplete(t.Fbo))
            {
                // Frees the partly built target, so a failed Create leaves no GL objects behind.
                t.Unload();
                return null;
            }
            return t;
        }
    }

    /// <summary>The target as raylib's own type, for its 2D drawing.</summary>
    public RenderTexture2D AsRaylib() => new()
    {
        Id = Fbo,
        Texture = new Texture2D { Id = Color, Width = Width, Height = Height, Mipmaps = 1, Format = Format },
        Depth = new Texture2D { Id = Depth, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
    };

    public void Unload()
    {
        if (Color != 0) Rlgl.UnloadTexture(Color);
        // rlgl deletes the attached depth buffer together with the framebuffer, so Depth only
        // needs its id cleared.
        if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
        Color = Fbo = Depth = 0;
    }
}
