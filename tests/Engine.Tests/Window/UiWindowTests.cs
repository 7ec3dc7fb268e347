/*
 * Lays out a small canvas in a real window and checks a sliced frame, a partly filled circle and
 * masked text by their pixels. The canvas's reference resolution equals the window size, so
 * positions given to `At` can be compared directly with pixels of the screenshot. The screenshot
 * is saved while the loop is alive and examined after it is disposed.
 */
using System.Numerics;
using Engine.Raylib;
using Engine.UI;

namespace Engine.Tests.Window;

[Trait("Category", "Window")]
public sealed class UiWindowTests
{
    private const int W = 320, H = 200;

    /// <summary>
    /// Paints a border of the given thickness along all four edges; a thickness of 0 leaves the
    /// inside colour everywhere.
    /// </summary>
    private static Texture Solid(int w, int h, Color inside, Color border, int borderPx)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, x < borderPx || y < borderPx || x >= w - borderPx || y >= h - borderPx ? border : inside);
        return t;
    }

    /// <summary>
    /// With anchors and pivot all at zero, x and y are the offset of the rectangle's top left
    /// corner from its parent's, with y growing downwards.
    /// </summary>
    private static RectTransform At(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = RectTransform.CreateObject(name, parent);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    [WindowFact]
    public void Sliced_frame_radial_fill_clipped_text_draw_in_the_window()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"ui-{Guid.NewGuid():N}.png");
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions("ui test", W, H));
        using (var loop = GameLoop.Create(backend, new SteppedClock(), AppFolders.CreateTemporary()))
        {
            var root = new SceneObject("UIRoot");
            root.AddComponent<RectTransform>();
            var canvas = root.AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(W, H);

            var frame = At("frame", root.Transform, 10, 10, 140, 80).SceneObject.AddComponent<Image>();
            // The slice borders match the texture's 4 px edge, so the corners keep their size and
            // the grey 4 by 4 centre is stretched.
            frame.Sprite = new Sprite(Solid(12, 12, Color.Gray, Color.Green, 4), default, new Vector4(4, 4, 4, 4));
            frame.Type = ImageType.Sliced;

            var circle = At("circle", root.Transform, 180, 10, 80, 80).SceneObject.AddComponent<Image>();
            circle.Sprite = new Sprite(Solid(8, 8, Color.Red, Color.Red, 0));
            circle.Type = ImageType.Filled;
            circle.FillMethod = FillMethod.Radial360;
            circle.FillClockwise = false;
            // Three quarters of a turn around the centre at (220, 50). The checks sample 20 px
            // from it in each diagonal direction, one per quarter.
            circle.FillAmount = 0.75f;

            var view = At("view", root.Transform, 10, 110, 100, 30);
            view.SceneObject.AddComponent<RectMask>();
            // The background's red of 0.1 is below the threshold in `Ink`, so only the white of
            // the text counts there.
            view.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.3f);
            var text = At("text", view.Transform, 0, 0, 300, 30).SceneObject.AddComponent<Text>();
            // Twelve characters at size 24 need about 288 px and do not wrap, so the line runs far
            // past the 100 px view and the mask has something to cut.
            text.Value = "載入中請稍候載入中請稍候";
            text.FontSize = 24;
            text.Wrap = false;

            loop.RunFrames(2);
            Assert.True(loop.SaveScreenshot(shot));
        }
        try
        {
            var img = PngFile.Load(shot);
            // Sliced: the green border stays 4 px wide on a 140x80 frame, the middle is grey.
            Near(Color.Green, img.GetPixel(12, 50));
            // The frame ends at x = 150, so its right border covers columns 146 to 149 and the
            // sample at 147 falls inside it.
            Near(Color.Gray, img.GetPixel(60, 50));
            Near(Color.Green, img.GetPixel(147, 50));
            // Counter-clockwise three quarters from the top: the top-right quarter stays empty.
            Near(Color.Black, img.GetPixel(240, 30));
            Near(Color.Red, img.GetPixel(200, 30));
            Near(Color.Red, img.GetPixel(240, 70));
            Near(Color.Red, img.GetPixel(200, 70));
            // The text is clipped to its 100 px view: ink inside, none right of it.
            Assert.True(Ink(img, 10, 110, 100, 30) > 100);
            // The view ends at x = 110; the search starts 2 px later and runs to x = 311, past
            // where the unclipped line would end.
            Assert.Equal(0, Ink(img, 112, 110, 200, 30));
        }
        finally
        {
            // Runs in the finally block before the delete, so the picture can also be kept when a
            // check has failed.
            if (Environment.GetEnvironmentVariable("KEEP_SHOTS") == "1") File.Copy(shot, "/tmp/ui-shot.png", true);
            File.Delete(shot);
        }
    }

    private static void Near(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= 0.1f && MathF.Abs(expected.G - actual.G) <= 0.1f &&
                    MathF.Abs(expected.B - actual.B) <= 0.1f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Counts pixels with red above 0.6. Columns stop at the texture's right edge, but rows are not
    /// limited, so the area must fit its height.
    /// </summary>
    private static int Ink(Texture t, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w && x < t.Width; x++)
                if (t.GetPixel(x, y).R > 0.6f) n++;
        return n;
    }
}
