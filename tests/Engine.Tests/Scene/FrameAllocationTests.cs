/*
 * Holds the loop to zero managed allocation in three scenes: empty, with scripted behaviours and
 * with a canvas. Each test builds its scene first and hands the loop to AllocatedOver, which warms
 * it up and returns the bytes this thread allocated over the following frames.
 */
using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Scene;

/// <summary>A frame in which nothing changes costs the host heap nothing: no per-frame lists, closures or text layouts.</summary>
public sealed class FrameAllocationTests
{
    private const int Frames = 500;

    private static long AllocatedOver(GameLoop loop, int frames)
    {
        loop.RunFrames(50); // first frames fill caches and grow lists
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.RunFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void OnUpdate() => Angle += Time.DeltaTime;
        /// <summary>
        /// Adding or subtracting zero changes nothing; the late and fixed overrides are there so
        /// that the loop has those steps to call.
        /// </summary>
        protected override void OnLateUpdate() => Angle -= 0;
        protected override void OnFixedUpdate() => Angle += 0;
    }

    [Fact]
    public void An_empty_loop_allocates_nothing()
    {
        using var loop = GameLoop.CreateHeadless();
        Assert.Equal(0, AllocatedOver(loop, Frames));
    }

    [Fact]
    public void Behaviours_with_update_late_and_fixed_steps_allocate_nothing()
    {
        using var loop = GameLoop.CreateHeadless();
        for (int i = 0; i < 20; i++) new SceneObject("s" + i).AddComponent<Spinner>();
        Assert.Equal(0, AllocatedOver(loop, Frames));
    }

    [Fact]
    public void A_steady_canvas_of_images_and_texts_allocates_nothing()
    {
        using var ui = new UiWorld();
        var texture = new Texture(16, 16);
        for (int i = 0; i < 100; i++)
        {
            // Lays the panels out in rows of twelve: panel 25 is in column 1 of row 2, at x = 105
            // and y = 40.
            var panel = ui.Element("panel" + i, null, i % 12 * 105, i / 12 * 20, 100, 30);
            // One panel in four is a text, giving 25 texts and 75 images.
            if (i % 4 == 3) panel.SceneObject.AddComponent<Text>().Value = "載入 " + i;
            else panel.SceneObject.AddComponent<Image>().Sprite = new Sprite(texture);
        }
        // The group and its mask add no draw command of their own, only the button's image inside
        // them does.
        var group = ui.Element("group", null, 0, 400, 300, 100);
        group.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        group.SceneObject.AddComponent<RectMask>();
        ui.Add<Button>("button", 0, 0, 100, 40, group.Transform).SceneObject.AddComponent<Image>();

        Assert.Equal(0, AllocatedOver(ui.Loop, Frames));
        Assert.Equal(101, ui.Backend.LastFrame.Commands.Count); // the panels and the button's image
    }
}
