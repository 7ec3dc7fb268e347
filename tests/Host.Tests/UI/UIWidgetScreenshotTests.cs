using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using mirt;
using TestSupport;

namespace Host.Tests.UI;

[Trait("Category", "Window")]
public sealed class UIWidgetScreenshotTests
{
    private const int W = 320, H = 240;

    private static Texture Solid(int w, int h, Color c)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return t;
    }

    private static RectTransform At(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = RectTransform.CreateObject(name, parent);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    [WindowFact]
    public void Disc_invisible_hit_area_and_no_break_text_draw_in_the_window() => WindowThread.Run(DrawAndCheck);

    private static void DrawAndCheck()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"widgets-{Guid.NewGuid():N}.png");
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions("widgets test", W, H));
        var heard = new List<string>();
        float gapFrom, gapTo, glueFrom, glueTo, lineHeight;
        using (var loop = GameLoop.Create(backend, new SteppedClock(), AppFolders.CreateTemporary()))
        {
            var root = new SceneObject("UIRoot");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>().ReferenceResolution = new Vector2(W, H);
            root.AddComponent<GraphicRaycaster>();
            EventSystem.Ensure();

            // A red disc of radius 40 around (50, 50).
            var disc = At("disc", root.Transform, 50, 50, 80, 80);
            disc.Pivot = new Vector2(0.5f, 0.5f);
            disc.SceneObject.AddComponent<CircleRawImage>().Texture = Solid(4, 4, Color.Red);

            // A green image under an invisible hit area that covers it.
            var below = At("below", root.Transform, 120, 10, 80, 80);
            below.SceneObject.AddComponent<Image>().Color = Color.Green;
            UIClickListener.Get(below.SceneObject).onClick = (go, x, y) => heard.Add("below");
            var hit = At("hit", root.Transform, 110, 0, 100, 100);
            hit.SceneObject.AddComponent<Empty4Raycast>();
            UIEventListener.Get(hit.SceneObject).onClick = (go, x, y) => heard.Add($"hit {x},{y}");

            // The same words twice in a box that holds "AAAA" and two letters more: the plain one
            // breaks at its space, the no-break one only where a letter no longer fits.
            var m = backend.TextMeasurer;
            const float px = 24;
            gapFrom = m.Measure("AAAA", px).X;
            gapTo = m.Measure("AAAA\u00A0", px).X;
            glueFrom = gapTo + 1;
            glueTo = m.Measure("AAAA\u00A0BB", px).X;
            lineHeight = m.LineHeight(px);
            foreach (var (name, y, noBreak) in new[] { ("plain", 110f, false), ("glued", 170f, true) })
            {
                var t = At(name, root.Transform, 0, y, glueTo + 4, 2 * lineHeight).SceneObject.AddComponent<Text>();
                t.FontSize = px;
                t.Value = "AAAA BBBB";
                if (noBreak) t.SceneObject.AddComponent<NonBreakingSpaceTextComponent>();
            }

            loop.RunFrames(2);
            new ScriptedInput().Click(new Vector2(160, 50)).Play(loop);
            Assert.True(loop.SaveScreenshot(shot));
        }
        try
        {
            var img = PngFile.Load(shot);
            // The disc: filled at its centre and near its rim, empty at its rectangle's corners.
            PixelChecks.Near(Color.Red, img.GetPixel(50, 50));
            PixelChecks.Near(Color.Red, img.GetPixel(50, 14));
            PixelChecks.Near(Color.Red, img.GetPixel(86, 50));
            PixelChecks.Near(Color.Black, img.GetPixel(14, 14));
            PixelChecks.Near(Color.Black, img.GetPixel(86, 86));

            // The hit area draws nothing over the green image, and the tap was its own.
            PixelChecks.Near(Color.Green, img.GetPixel(160, 50));
            Assert.Equal(new[] { "hit 160,190" }, heard);

            int line = (int)lineHeight;
            // Plain: nothing on the first line past "AAAA "; the no-break line carries "BB" there.
            Assert.Equal(0, PixelChecks.Ink(img, (int)glueFrom, 110, (int)(glueTo - glueFrom), line));
            Assert.True(PixelChecks.Ink(img, (int)glueFrom, 170, (int)(glueTo - glueFrom), line) > 20);
            // Both put ink on their second line, and the no-break space itself draws blank.
            Assert.True(PixelChecks.Ink(img, 0, 110 + line, (int)glueTo, line) > 20);
            Assert.True(PixelChecks.Ink(img, 0, 170 + line, (int)glueTo, line) > 20);
            Assert.Equal(0, PixelChecks.Ink(img, (int)gapFrom + 2, 170, Math.Max(1, (int)(gapTo - gapFrom) - 3), line));
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("KEEP_SHOTS") == "1") File.Copy(shot, "/tmp/widgets-shot.png", true);
            File.Delete(shot);
        }
    }
}
