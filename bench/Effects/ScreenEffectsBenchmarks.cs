using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.UI;
using nkorvu;
using TestSupport;

namespace Bench.Effects;

/// <summary>
/// One frame of a battle (ground, actors of five parts each, a main and a UI camera with a canvas)
/// with four colour slots, the summon, a close-up and the eye vision on, against the same frame
/// with none, for a small and a full battle.
/// Headless: the null backend draws nothing, so this measures what the engine and the effects do
/// per frame, not the GPU. Memory columns show what a frame allocates once the effects run steadily.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class ScreenEffectsBenchmarks
{
    private GameLoop _loop;

    /// <summary>Actors on the field; each is five renderers, a sixth of them on the close-up's low layer and a sixth on its high one.</summary>
    [Params(5, 20)]
    public int Actors;

    [GlobalSetup(Target = nameof(FrameWithoutEffects))]
    public void SetupPlain() => Build(effects: false);

    [GlobalSetup(Target = nameof(FrameWithEffects))]
    public void SetupEffects() => Build(effects: true);

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public int FrameWithoutEffects()
    {
        _loop.Frame();
        return Time.FrameCount;
    }

    [Benchmark]
    public int FrameWithEffects()
    {
        _loop.Frame();
        return Time.FrameCount;
    }

    internal void Build(bool effects, string only = null)
    {
        _loop = GameLoop.CreateHeadless();
        ((NullBackend)_loop.Backend).Recording = false;
        var unlit = Shader.Find("Engine/Unlit");
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        main.SceneObject.Tag = "MainCamera";
        main.Transform.LocalPosition = new Vector3(0, 4, -12);
        main.CullingMask = ~((1 << 5) | (1 << 30));
        var ground = Primitives.Create(PrimitiveType.Plane);
        ground.Transform.LocalScale = new Vector3(20, 1, 20);
        ground.GetComponent<MeshRenderer>().SharedMaterial = new Material(unlit) { Color = new Color(0.3f, 0.5f, 0.3f) };
        for (int i = 0; i < Actors; i++)
        {
            var actor = new SceneObject("actor" + i);
            actor.Transform.LocalPosition = new Vector3(i % 5 * 2 - 4, 0, i / 5 * 2);
            int layer = i % 6 == 0 ? 20 : i % 6 == 1 ? 21 : 0;
            var material = new Material(unlit) { Color = new Color(i / (float)Actors, 0.4f, 0.8f) };
            for (int part = 0; part < 5; part++)
            {
                var p = Primitives.Create(part == 0 ? PrimitiveType.Sphere : PrimitiveType.Cube);
                p.Layer = layer;
                p.Transform.SetParent(actor.Transform);
                p.Transform.LocalPosition = new Vector3(0, 0.3f + part * 0.35f, 0);
                p.Transform.LocalScale = new Vector3(0.5f, 0.3f, 0.5f);
                p.GetComponent<MeshRenderer>().SharedMaterial = material;
            }
        }
        var root = new SceneObject("UIRoot");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var uiCam = new SceneObject("UICamera");
        uiCam.Transform.SetParent(root.Transform);
        var ui = uiCam.AddComponent<Camera>();
        ui.Orthographic = true;
        ui.Depth = 10;
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 1 << 5;
        ui.DrawsUi = true;
        for (int i = 0; i < 8; i++)
        {
            var panel = RectTransform.CreateObject("panel" + i, root.Transform);
            panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.Zero;
            panel.SizeDelta = new Vector2(150, 60);
            panel.AnchoredPosition = new Vector2(i * 160, 20);
            panel.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f, 0.8f);
        }
        if (effects)
        {
            var tint = Load("ScreenColor");
            if (only is null or "slots")
            for (int slot = 0; slot < 4; slot++)
                ScreenColorEffect.ApplyScreenColorEffect(tint, -1, new Color(slot / 4f, 0.5f, 1 - slot / 4f, 0.2f), slot % 2 == 1, slot);
            var summon = Load("ScreenSummon");
            summon.SetTexture("_AlphaTex", new Texture(1, 16));
            if (only is null or "summon") ScreenSummonEffect.ApplyScreenColorEffect(summon, -1, Color.White);
            if (only is null or "closeup") CloseUpEffect.ApplyCloseUpEffect(Load("CloseUpMask"));
            if (only is null or "eye")
            {
                EyeVisionEffect.ApplyEyeVisionEffect(Load("EyeVision"), -1);
                var eye = EyeVisionEffect.instance;
                eye.SizeX = 640;
                eye.SizeY = 360;
                eye.TargetTransform = SceneObject.Find("actor1").Transform;
                eye.ChangeBlur(0.5f, -1);
            }
        }
        // Into a steady state: pools filled, scratch lists grown, first-use work done.
        _loop.RunFrames(60);
    }

    private static Material Load(string name)
    {
        string folder = Path.Combine(Repository.Content, "Effects", "Shaders");
        var shader = Shader.FromJson(File.ReadAllText(Path.Combine(folder, name + ".shader")), p => File.ReadAllText(Path.Combine(folder, p)));
        Shader.Register(shader);
        return new Material(shader) { Name = name };
    }
}
