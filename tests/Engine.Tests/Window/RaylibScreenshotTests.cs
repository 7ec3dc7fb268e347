/*
 * Opens real windows to check drawing, texture updates and text measuring with the font that the
 * backend found. The drawing tests share the `Scene` behaviour: they run it in a `GameLoop`, save
 * a screenshot to a uniquely named temporary file and read that back as a `Texture`. The reference
 * test first checks single pixels and the ink of the text, then compares the whole picture with a
 * stored image. The measuring test needs only an open backend and no loop.
 */
using Engine.Raylib;

namespace Engine.Tests.Window;

[Trait("Category", "Window")]
public sealed class RaylibScreenshotTests
{
    private const int W = 320, H = 200;
    private const string CjkText = "你好世界";
    /// <summary>
    /// The 8 by 8 texture is enlarged ten times, so the quarters meet at x = 240 and y = 80. The
    /// sampled points lie 30 px from both seams.
    /// </summary>
    private static readonly RectF ImageRect = new(200, 40, 80, 80);
    /// <summary>
    /// Read from beside the test binaries, while an update writes into the repository. A run that
    /// updates the reference therefore still compares with the copy found here.
    /// </summary>
    private static readonly string GoldenPath = Path.Combine(AppContext.BaseDirectory, "Window", "golden", "cjk-text-and-image.png");

    /// <summary>Draws a quartered image and a line of Chinese text.</summary>
    private sealed class Scene : Behaviour, IDrawable
    {
        public Texture Image;
        public int DrawOrder => 0;

        public void Draw(DrawList list)
        {
            list.ClearColor = Color.Black;
            list.Image(Image, ImageRect, Color.White);
            list.Text(CjkText, new RectF(20, 60, 200, 40), 32, Color.White);
        }
    }

    /// <summary>
    /// Row 0 is the top row, so red is top left, green top right, blue bottom left and white bottom
    /// right.
    /// </summary>
    private static Texture Quartered()
    {
        var t = new Texture(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, (x < 4, y < 4) switch
                {
                    (true, true) => Color.Red,
                    (false, true) => Color.Green,
                    (true, false) => Color.Blue,
                    _ => Color.White,
                });
        return t;
    }

    [WindowFact]
    public void Window_draws_cjk_text_and_image_like_the_reference()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions("screenshot test", W, H, Resizable: true));
        // The loop is disposed at the end of this block, so the screenshot has to be saved inside
        // it. The checks below need just the file.
        using (var loop = GameLoop.Create(backend, new SteppedClock(), AppFolders.CreateTemporary()))
        {
            var scene = new SceneObject("Scene").AddComponent<Scene>();
            scene.Image = Quartered();
            loop.RunFrames(3);
            Assert.True(loop.SaveScreenshot(shot));
        }
        try
        {
            var image = PngFile.Load(shot);
            Assert.Equal((W, H), (image.Width, image.Height));

            // The image: each quarter keeps its colour away from the bilinear seams.
            AssertNear(Color.Red, image.GetPixel(210, 50));
            AssertNear(Color.Green, image.GetPixel(270, 50));
            AssertNear(Color.Blue, image.GetPixel(210, 110));
            AssertNear(Color.White, image.GetPixel(270, 110));

            // The text: four ideographs at 32 px leave ink across about 128 px, where a missing
            // glyph would leave little or none.
            var (inkMinX, inkMaxX, inkCount) = Ink(image, new RectF(0, 50, 195, 60));
            // The searched area ends at x = 195, short of the image at x = 200, so the image's
            // white quarter is not counted as text.
            Assert.True(inkCount > 400, $"too little ink for the text: {inkCount}");
            Assert.InRange(inkMaxX - inkMinX, 100, 140);

            // Set to 1, this stores the new shot as the reference. It comes after the pixel and
            // ink checks, so a picture that fails them does not replace the old one.
            if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
            {
                string source = Path.Combine(FindRepo(), "tests", "Engine.Tests", "Window", "golden", "cjk-text-and-image.png");
                Directory.CreateDirectory(Path.GetDirectoryName(source)!);
                File.Copy(shot, source, true);
            }
            var golden = PngFile.Load(GoldenPath);
            // Fonts and drivers may shade edges a little differently: a pixel counts as differing
            // when a channel is off by more than 48, and 320 * 200 / 200 = 320 such pixels, half a
            // percent, are allowed.
            var (differing, worst) = Compare(golden, image, channelTolerance: 48);
            Assert.True(differing <= W * H / 200, $"{differing} pixels differ from the reference (worst channel step {worst})");
        }
        finally { File.Delete(shot); }
    }

    [WindowFact]
    public void Texture_changes_reach_the_window_after_its_version_moves()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions("texture update", W, H));
        try
        {
            using var loop = GameLoop.Create(backend, new SteppedClock(), AppFolders.CreateTemporary());
            var scene = new SceneObject("Scene").AddComponent<Scene>();
            scene.Image = Quartered();
            // This frame shows the quartered image, red at (210, 50), so the blue found there
            // later proves that a texture already drawn was replaced.
            loop.Frame();
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    scene.Image.SetPixel(x, y, Color.Blue);
            // Called once after all 64 pixels are written, and before the frame that has to show
            // them.
            scene.Image.MarkChanged();
            loop.Frame();
            Assert.True(loop.SaveScreenshot(shot));
            AssertNear(Color.Blue, PngFile.Load(shot).GetPixel(210, 50));
        }
        finally { File.Delete(shot); }
    }

    [WindowFact]
    public void The_window_measures_text_with_the_real_font_and_loads_new_characters_on_demand()
    {
        // There is no loop here, so the test disposes the backend itself.
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions("metrics", W, H));
        try
        {
            Assert.EndsWith(".ttc", backend.FontPath);
            var m = backend.TextMeasurer;
            Assert.IsNotType<ApproximateTextMeasurer>(m);
            // Two ideographs, each about as wide as the font size, give some 40 px at size 20. The
            // sum check further down rounds both sides to whole pixels, so small fractions do not
            // fail it.
            float cjk = m.Measure("你好", 20).X, latin = m.Measure("ab", 20).X;
            Assert.InRange(cjk, 30f, 44f);
            Assert.InRange(latin, 10f, 30f);
            // Widths add up, so layout can measure a line piece by piece.
            Assert.Equal(m.Measure("你好ab", 20).X, cjk + latin, 0);
            // Characters that were never drawn still measure as themselves, not as a fallback glyph.
            Assert.NotEqual(m.Measure("龘", 20).X, m.Measure("?", 20).X);
        }
        finally { backend.Dispose(); }
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, float tolerance = 0.1f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Counts pixels whose red is at least 0.5, which suits white text on black, and returns the
    /// leftmost and rightmost column. Without any ink it returns `int.MaxValue`, -1 and 0, so check
    /// the count before using the width. The area must lie inside the texture, as it is not
    /// clamped.
    /// </summary>
    private static (int MinX, int MaxX, int Count) Ink(Texture t, RectF area)
    {
        int min = int.MaxValue, max = -1, count = 0;
        for (int y = (int)area.Y; y < area.YMax; y++)
            for (int x = (int)area.X; x < area.XMax; x++)
            {
                if (t.GetPixel(x, y).R < 0.5f) continue;
                count++;
                min = Math.Min(min, x);
                max = Math.Max(max, x);
            }
        return (min, max, count);
    }

    /// <summary>
    /// Walks both pictures four values at a time and takes the largest difference among red, green
    /// and blue; alpha is skipped. With a tolerance of 48, channel steps of 10, 60 and 0 make one
    /// differing pixel and a worst step of 60. The sizes are asserted first because one index
    /// serves both arrays.
    /// </summary>
    private static (int Differing, int Worst) Compare(Texture a, Texture b, int channelTolerance)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0, worst = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]));
            worst = Math.Max(worst, d);
            if (d > channelTolerance) differing++;
        }
        return (differing, worst);
    }

    private static string FindRepo() => TestSupport.Repository.Root;
}
