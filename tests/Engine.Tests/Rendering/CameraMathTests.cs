/*
 * Checks the camera's geometry against values worked out by hand: conversions between world,
 * screen and viewport, rays, pixel rectangles, copying and the oblique projection. The helper At
 * makes a camera, perspective or orthographic, at a given place. The expected pixels rest on a
 * headless screen of 1280 by 720, whose centre is (640, 360).
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class CameraMathTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// The rotation is left alone, so the camera looks along +Z and a point's depth is its Z minus
    /// the camera's.
    /// </summary>
    private static Camera At(Vector3 position, bool ortho = false)
    {
        var c = new SceneObject("cam").AddComponent<Camera>();
        c.Transform.LocalPosition = position;
        c.Orthographic = ortho;
        return c;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_points_start_at_the_bottom_left_and_go_back_to_the_same_world_point(bool ortho)
    {
        var cam = At(new Vector3(0, 0, -10), ortho);
        // Straight ahead lands in the middle; up is up on screen, right is right.
        var mid = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(640, mid.X, 2);
        Assert.Equal(360, mid.Y, 2);
        // Z is the distance ahead of the camera in world units, 5 - (-10) = 15, and not a depth
        // from 0 to 1.
        Assert.Equal(15, mid.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 1, 5)).Y > 360);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 1, 5)).X > 640);
        var world = new Vector3(1.5f, -2, 7);
        // The way back needs that distance in Z, since X and Y alone give only a line through the
        // scene.
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world));
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(world.Z, back.Z, 3);
        var v = cam.WorldToViewportPoint(world);
        Assert.Equal(world.X, cam.ViewportToWorldPoint(v).X, 3);
    }

    [Fact]
    public void A_ray_through_the_centre_runs_along_the_cameras_forward()
    {
        var cam = At(new Vector3(0, 5, 0));
        // A quarter turn about X takes +Z to -Y, hence the ray direction of -1 in Y below.
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // looking down
        var ray = cam.ScreenPointToRay(new Vector3(640, 360, 0));
        Assert.Equal(0, ray.Direction.X, 3);
        Assert.Equal(-1, ray.Direction.Y, 3);
        // The ray starts on the near plane, not at the camera's position, so its height is 5 less
        // the near distance.
        Assert.Equal(5 - cam.NearClipPlane, ray.Origin.Y, 3);
    }

    [Fact]
    public void Viewport_rectangle_and_target_size_give_the_pixel_rectangle()
    {
        var cam = At(Vector3.Zero);
        cam.Rect = new RectF(0.5f, 0, 0.5f, 0.5f);
        // Half of 1280 by 720, starting at half the width: x = 640, width 640, height 360.
        Assert.Equal(new RectF(640, 0, 640, 360), cam.PixelRect);
        cam.TargetTexture = new RenderTexture(128, 64);
        // The same fractions now apply to the 128 by 64 target and not to the screen. The aspect
        // follows from the resulting rectangle, 64 / 32 = 2.
        Assert.Equal(new RectF(64, 0, 64, 32), cam.PixelRect);
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void Copying_a_camera_takes_its_lens_clearing_mask_and_place()
    {
        var main = At(new Vector3(1, 2, 3));
        main.FieldOfView = 40;
        main.CullingMask = 1 << 3;
        main.ClearFlags = CameraClearFlags.Depth;
        // One distance for each of the 32 layers; the check on index 31 reaches the last of them.
        main.LayerCullDistances = Enumerable.Repeat(5f, 32).ToArray();
        var copy = At(Vector3.Zero);
        copy.CopyFrom(main);
        // The copy was made at the origin, so the position shows that CopyFrom moves the camera as
        // well as changing its settings.
        Assert.Equal((40f, 1 << 3, CameraClearFlags.Depth, new Vector3(1, 2, 3)), (copy.FieldOfView, copy.CullingMask, copy.ClearFlags, copy.Transform.Position));
        Assert.Equal(5f, copy.LayerCullDistances[31]);
    }

    [Fact]
    public void The_oblique_projection_clips_at_the_given_plane()
    {
        var cam = At(Vector3.Zero);
        // A plane 2 units ahead facing away from the camera: points before it are clipped.
        var plane = new Vector4(0, 0, 1, -2);
        var p = cam.CalculateObliqueMatrix(plane);
        // Projects a point straight ahead and divides by W. Depth runs from -1 at the near side to
        // 1 at the far side, so a result below -1 is clipped.
        float Ndc(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), p); return c.Z / c.W; }
        Assert.Equal(-1, Ndc(2), 3);
        Assert.True(Ndc(1.5f) < -1);
        Assert.True(Ndc(10) > -1 && Ndc(10) <= 1);
    }
}
