/*
 * Runs three development GUI components together and checks that, after five warm-up frames, ten
 * more allocate no managed memory on this thread.
 */
using Engine;
using nkorvu;

namespace Host.Tests.DevScenes;

public class GuiAllocationTests
{
    [Fact]
    public void Steady_frames_with_the_development_guis_allocate_nothing()
    {
        using var world = new HostWorld();
        new SceneObject("AssetTest").AddComponent<AssetTest>();
        new SceneObject("WWWTest").AddComponent<WWWTest>();
        var model = new SceneObject("Model");
        var go = new SceneObject("ModelTest");
        go.SetActive(false);
        go.AddComponent<ModelTest>().modelGo = model;
        go.SetActive(true);
        world.Loop.RunFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) world.Loop.Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Eight controls prove the GUIs really drew, so zero bytes cannot come from idle frames.
        Assert.Equal(8, Engine.Gui.Controls.Count);
        Assert.Equal(0, bytes);
    }
}
