using System.Numerics;
using Engine;
using Engine.Raylib;
using TestSupport;

namespace Host.Tests.Scene;

/// <summary>
/// A swung weapon's trail in the window. The camera looks along +z at world -1..1, which fills the
/// 96 by 96 window, y up, and sees only the trails' layer: the weapons themselves stay unseen.
/// </summary>
[Trait("Category", "Window")]
public sealed class WeaponTrailPixelTests
{
    private const int Size = 96, TrailLayer = 9;

    /// <summary>Swings its object about z by a step each frame.</summary>
    private sealed class Swing : Behaviour
    {
        public float Step;
        protected override void OnUpdate() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Step);
    }

    private static TrailRibbon Weapon(string name, Vector3 at, Color color, bool use)
    {
        var hilt = Primitives.Create(PrimitiveType.Cube);
        hilt.Name = name;
        hilt.Transform.Position = at;
        hilt.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.05f);
        hilt.AddComponent<Swing>().Step = -0.2f;
        var tip = new SceneObject(name + " tip");
        tip.Transform.SetParent(hilt.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0.6f / 0.05f, 0);
        var trail = hilt.AddComponent<TrailRibbon>();
        trail.Tip = tip.Transform;
        trail.Lifetime = 10;
        trail.StartColor = trail.EndColor = color;
        trail.Use = use;
        trail.SetLayer(TrailLayer);
        return trail;
    }

    [WindowFact]
    public void A_swung_weapon_leaves_its_trail_on_the_trail_layer_and_a_weapon_out_of_use_leaves_none() => WindowThread.Run(() =>
    {
        string shot = Path.Combine(Path.GetTempPath(), $"trail-{Guid.NewGuid():N}.png");
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions("weapon trail test", Size, Size, Resizable: false));
        using (var loop = GameLoop.Create(backend, new SteppedClock(), AppFolders.CreateTemporary()))
        {
            var cam = new SceneObject("Main Camera").AddComponent<Camera>();
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            cam.Orthographic = true;
            cam.OrthographicSize = 1;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            cam.CullingMask = 1 << TrailLayer;
            Weapon("sword", new Vector3(-0.5f, -0.5f, 0), Color.Green, use: true);
            Weapon("axe", new Vector3(0.5f, -0.5f, 0), Color.Red, use: false);
            // Eight frames turn the sword's blade from up to well past the right.
            loop.RunFrames(8);
            Assert.True(loop.SaveScreenshot(shot));
        }
        try
        {
            var img = PngFile.Load(shot);
            Color At(float x, float y) =>
                img.GetPixel(Math.Clamp((int)((x + 1) * Size / 2), 0, Size - 1), Math.Clamp((int)((1 - y) * Size / 2), 0, Size - 1));
            // The sword's band sweeps the quarter disc up and to the right of its hilt.
            PixelChecks.Near(Color.Green, At(-0.5f + 0.25f, -0.5f + 0.3f));
            PixelChecks.Near(Color.Green, At(-0.5f + 0.35f, -0.5f + 0.15f));
            // Nothing to its left, nor below it; the axe out of use draws no band, and neither hilt is seen.
            PixelChecks.Near(Color.Black, At(-0.5f - 0.3f, -0.5f + 0.3f));
            PixelChecks.Near(Color.Black, At(-0.5f + 0.3f, -0.5f - 0.3f));
            PixelChecks.Near(Color.Black, At(0.5f + 0.25f, -0.5f + 0.3f));
            PixelChecks.Near(Color.Black, At(0.5f, -0.5f));
        }
        finally { File.Delete(shot); }
    });
}
