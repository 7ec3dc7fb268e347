/*
 * Runs the window from Open to Dispose: it polls input into an InputState, and Render draws the UI
 * commands into the device's offscreen screen and then copies that to the window. The font atlas,
 * texture cache and device share the window's GL context, so they are used only while _open is
 * set. Cameras draw through Device before Render, which leaves the UI out if one of them has drawn
 * it. SaveScreenshot reads the same offscreen screen back.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws the engine's frames in a native window and reads its mouse and keyboard.</summary>
public sealed class RaylibBackend : IBackend
{
    /// <summary>
    /// The position here is the button's index in the InputState arrays: 0 left, 1 right, 2 middle.
    /// </summary>
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly TextureCache _textures = new();
    /// <summary>
    /// A reused copy of the commands being drawn; both Render and the internal DrawCommands
    /// overwrite it.
    /// </summary>
    private readonly List<DrawCommand> _last = new();
    private FontAtlas _font;
    private RaylibDevice _device;
    private bool _open;
    /// <summary>
    /// The size reported while no window is open.
    /// </summary>
    private int _width = 1280, _height = 720;

    /// <summary>The font file in use, once the window is open.</summary>
    public string FontPath => _font?.Path;

    /// <summary>
    /// _open is tested first so that raylib is not asked about a window that doesn't exist.
    /// </summary>
    public bool CloseRequested => _open && RL.WindowShouldClose();
    public int Width => _open ? RL.GetScreenWidth() : _width;
    public int Height => _open ? RL.GetScreenHeight() : _height;

    /// <summary>
    /// Falls back to approximate measuring before Open and after Dispose, when there is no atlas.
    /// </summary>
    public ITextMeasurer TextMeasurer => (ITextMeasurer)_font ?? ApproximateTextMeasurer.Instance;

    public IRenderDevice Device => _device;

    /// <summary>Opens the window; throws when no display or no CJK font is available.</summary>
    public void Open(WindowOptions options)
    {
        // A second call leaves the open window as it is and ignores the new options.
        if (_open) return;
        // Looked up first so that a missing font fails before a window flashes open.
        string fontPath = FontLocator.FindCjkFont();
        // Either variable is enough, so this fails only when both are empty.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set); run under xvfb-run or use --headless.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        // Has to precede InitWindow, which reads the flags as it creates the window.
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        // By default raylib treats Escape as a request to close; clearing the exit key leaves it
        // to the game.
        RL.SetExitKey(KeyboardKey.Null);
        _open = true;
        _width = options.Width;
        _height = options.Height;
        // Created after the window because loading the glyphs uploads a texture, which needs the
        // GL context.
        _font = new FontAtlas(fontPath);
        _device = new RaylibDevice(this, _textures);
    }

    public void PollInput(InputState input)
    {
        if (!_open) return;
        input.PointerPosition = RL.GetMousePosition();
        for (int i = 0; i < Buttons.Length; i++)
        {
            input.ButtonHeld[i] = RL.IsMouseButtonDown(Buttons[i]);
            input.ButtonPressed[i] = RL.IsMouseButtonPressed(Buttons[i]);
            input.ButtonReleased[i] = RL.IsMouseButtonReleased(Buttons[i]);
        }
        input.Wheel = RL.GetMouseWheelMove();
        // Each call takes one character off raylib's queue, and 0 means it is empty. Invalid code
        // points are skipped because ConvertFromUtf32 throws on them.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (System.Text.Rune.IsValid(c)) input.Typed.Append(char.ConvertFromUtf32(c));
        // Held keys are rebuilt on each poll, while pressed keys and typed text are added to what
        // is already there.
        input.KeysHeld.Clear();
        foreach (var (key, codes) in KeyMap.All)
        {
            foreach (var code in codes)
            {
                if (RL.IsKeyDown(code)) input.KeysHeld.Add(key);
                // Key repeat counts as a press, so holding Backspace keeps deleting.
                if (RL.IsKeyPressed(code) || RL.IsKeyPressedRepeat(code)) input.KeysPressed.Add(key);
            }
        }
    }

    /// <summary>Draws the UI list over what the cameras drew (unless a camera took it), then shows the frame.</summary>
    public void Render(DrawList frame)
    {
        if (!_open) return;
        _last.Clear();
        _last.AddRange(frame.Commands);
        // Runs before Screen is read, so that the target exists at the window's present size.
        _device.EnsureScreen(Width, Height);
        var screen = _device.Screen;
        // Entered also when a camera drew the UI: its texture mode flushes what that camera drew last into the
        // screen, which the post-render draws of the UI camera would otherwise never reach.
        RL.BeginTextureMode(screen.AsRaylib());
        if (!_device.UiDrawn) DrawCommands(_last);
        RL.EndTextureMode();
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        var tex = screen.AsRaylib().Texture;
        // Framebuffer rows run from the bottom; the copy replaces (the image's alpha is not coverage).
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        // Custom mode applies the factors set just above: source times 1 plus destination times 0.
        RL.BeginBlendMode(BlendMode.Custom);
        // The negative source height flips the picture upright.
        RL.DrawTextureRec(tex, new Rectangle(0, 0, screen.Width, -screen.Height), Vector2.Zero, Raylib_cs.Color.White);
        RL.EndBlendMode();
        RL.EndDrawing();
        _textures.EndFrame();
    }

    /// <summary>Writes the last shown frame (scene, render textures and UI) as PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open || string.IsNullOrEmpty(path) || _device.Screen == null) return false;
        // The full path gives a bare file name the current directory as its parent.
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromTexture(_device.Screen.AsRaylib().Texture);
        try
        {
            // The texture's rows come back bottom first, so they are turned over before export.
            RL.ImageFlipVertical(ref image);
            unsafe
            {
                // The screen is opaque whatever blending left in the alpha channel.
                var px = (byte*)image.Data;
                // Alpha is the last of each pixel's four bytes: a 2 by 1 image has n = 8 and sets
                // bytes 3 and 7. The long arithmetic keeps a large image from overflowing.
                for (long i = 3, n = (long)image.Width * image.Height * 4; i < n; i += 4) px[i] = 255;
            }
            return RL.ExportImage(image, path);
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>
    /// Draws into whichever target is bound at the time of the call.
    /// </summary>
    internal void DrawCommands(DrawList list)
    {
        _last.Clear();
        _last.AddRange(list.Commands);
        DrawCommands(_last);
    }

    private void DrawCommands(List<DrawCommand> commands)
    {
        // An empty rectangle means no clipping. The scissor changes only when a command's clip
        // differs from the previous one, since each change flushes the batch.
        RectF clip = default;
        foreach (var c in commands)
        {
            if (c.Clip != clip)
            {
                if (!IsEmpty(clip)) RL.EndScissorMode();
                clip = c.Clip;
                // Positions round down and sizes round up: X 10.4 and width 20.2 give a scissor
                // starting at 10 and 21 wide.
                if (!IsEmpty(clip))
                    RL.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y),
                        (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    RL.DrawRectangleRec(ToRl(c.Dest), ToRl(c.Tint));
                    break;
                case DrawKind.Texture:
                    if (c.Texture == null || c.Texture.IsDestroyed) break;
                    var tex = _textures.Get(c.Texture);
                    // An empty source rectangle stands for the whole texture.
                    var src = IsEmpty(c.Source) ? new Rectangle(0, 0, c.Texture.Width, c.Texture.Height) : ToRl(c.Source);
                    RL.DrawTexturePro(tex, src, ToRl(c.Dest), Vector2.Zero, 0, ToRl(c.Tint));
                    break;
                case DrawKind.Text:
                    _font.Draw(c.Text, new Vector2(c.Dest.X, c.Dest.Y), c.FontSize, ToRl(c.Tint));
                    break;
                case DrawKind.Triangles:
                    DrawTriangles(c);
                    break;
            }
        }
        // Closes the last clip, which would otherwise cut off whatever is drawn next.
        if (!IsEmpty(clip)) RL.EndScissorMode();
    }

    private void DrawTriangles(in DrawCommand c)
    {
        var v = c.Vertices;
        if (v == null || v.Length < 3) return;
        // Needs one uv per vertex; otherwise the triangles are drawn with the default texture in
        // the plain tint.
        bool textured = c.Texture != null && !c.Texture.IsDestroyed && c.Uvs != null && c.Uvs.Length == v.Length;
        uint id = textured ? _textures.Get(c.Texture).Id : Rlgl.GetTextureIdDefault();
        var (r, g, b, a) = c.Tint.ToBytes();
        // Flushes what is queued before culling changes, since a batch is drawn with the state at
        // flush time. The second flush below does the same for these triangles before culling
        // returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Begin resets the batch's texture when the draw mode changes, so the texture goes after it.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(r, g, b, a);
        // Leftover vertices are dropped: 7 vertices draw two triangles from the first 6.
        int count = v.Length - v.Length % 3;
        for (int i = 0; i < count; i++)
        {
            if (textured) Rlgl.TexCoord2f(c.Uvs[i].X, c.Uvs[i].Y);
            else Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(v[i].X, v[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool IsEmpty(RectF r) => r.Width <= 0 || r.Height <= 0;

    private static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Raylib_cs.Color ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        if (!_open) return;
        // The device, textures and font release GL objects, so they go before CloseWindow destroys
        // the context.
        _device?.Dispose();
        _device = null;
        _textures.Dispose();
        _font?.Dispose();
        _font = null;
        RL.CloseWindow();
        _open = false;
    }
}
