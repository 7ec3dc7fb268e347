using System.Numerics;
using Engine.Playables;
using Engine.Tests.Rendering;

namespace Engine.Tests.Window;

/// <summary>
/// A camera track cutting from a virtual camera over a red square to one over a blue square, the
/// shots overlapping by a second: the camera moves across as the second shot's weight rises.
/// </summary>
[Trait("Category", "Window")]
public sealed class CameraBlendPixelTests
{
    private static Texture ShotAt(double time) => RenderPixelTests.Shot(camera =>
    {
        var brain = camera.SceneObject.AddComponent<CameraBrain>();
        Square(Color.Red, -1);
        Square(Color.Blue, 1);
        var director = new SceneObject("Cutscene").AddComponent<TimelineDirector>();
        var asset = new TimelineAsset("blend");
        var track = (CameraTrack)asset.AddTrack(new CameraTrack { Name = "Cameras" });
        director.Asset = asset;
        director.SetGenericBinding(track, brain);
        foreach (var (name, x, start, duration) in new[] { ("Left", -1f, 0.0, 2.0), ("Right", 1f, 1.0, 2.0) })
        {
            var cam = VirtualCamera.Create(name, director.Transform);
            cam.Transform.LocalPosition = new Vector3(x, 0, -10);
            cam.OrthographicSize = 1;
            var shot = new CameraShot();
            shot.VirtualCamera.PointAt(cam);
            track.AddClip(shot, start, duration, name);
        }
        director.Play();
        director.Pause();
        director.Time = time;
    });

    private static void Square(Color color, float x)
    {
        var o = new SceneObject(color.ToString());
        o.Transform.LocalPosition = new Vector3(x, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Quad);
        o.AddComponent<MeshRenderer>().SharedMaterial = TestShaders.Material("flat " + color, TestShaders.Make("Test/Flat " + color, declareMainTex: false), color);
    }

    [WindowFact]
    public void Two_virtual_cameras_blend_from_the_first_shot_through_the_middle_to_the_second()
    {
        var first = ShotAt(0.5);
        RenderPixelTests.Near(Color.Red, RenderPixelTests.At(first, -0.8f, 0));
        RenderPixelTests.Near(Color.Red, RenderPixelTests.At(first, 0.8f, 0));

        // A quarter into the overlap the camera is a quarter of the way over: the squares meet at 0.5.
        var quarter = ShotAt(1.25);
        RenderPixelTests.Near(Color.Red, RenderPixelTests.At(quarter, 0.3f, 0));
        RenderPixelTests.Near(Color.Blue, RenderPixelTests.At(quarter, 0.7f, 0));

        var middle = ShotAt(1.5);
        RenderPixelTests.Near(Color.Red, RenderPixelTests.At(middle, -0.2f, 0));
        RenderPixelTests.Near(Color.Blue, RenderPixelTests.At(middle, 0.2f, 0));

        var second = ShotAt(2.5);
        RenderPixelTests.Near(Color.Blue, RenderPixelTests.At(second, -0.8f, 0));
        RenderPixelTests.Near(Color.Blue, RenderPixelTests.At(second, 0.8f, 0));
    }
}
