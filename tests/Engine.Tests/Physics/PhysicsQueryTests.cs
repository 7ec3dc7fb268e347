/*
 * Checks ray casts, sphere overlaps, layer masks and camera picking against colliders placed by
 * hand in a headless world. Many tests share one lane of a box, a ball and a quad along +z, where
 * distances can be worked out on paper; the others place their own objects. Queries are made
 * straight after colliders are added, moved or switched off, without a frame in between, so they
 * must read the current state. Destroying an object is the exception, and a frame is run first.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class PhysicsQueryTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// Default shapes are relied on later: a box has size 1 and a sphere radius 0.5, which puts the
    /// lane's front faces at 4.5 and 9.5.
    /// </summary>
    private static T Add<T>(string name, Vector3 position, int layer) where T : Collider, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        return o.AddComponent<T>();
    }

    /// <summary>Along +z from the origin: a unit box at 5 (layer 8), a ball of radius 0.5 at 10 (layer 9), a quad at 15 (layer 10).</summary>
    private void BuildLane()
    {
        Add<BoxCollider>("box", new Vector3(0, 0, 5), 8);
        Add<SphereCollider>("ball", new Vector3(0, 0, 10), 9);
        var quad = Add<MeshCollider>("quad", new Vector3(0, 0, 15), 10);
        quad.SetTriangles(
            new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
            new[] { 0, 1, 2, 2, 3, 0 });
    }

    /// <summary>
    /// The mask picks the candidates and the nearest one wins, so with the box masked out the ball
    /// answers at 9.5. An empty mask, or one for a layer without colliders, hits nothing. The
    /// maximum distance is inclusive: 4.5 just reaches the box's front face and 4 does not.
    /// </summary>
    [Theory]
    [InlineData(Layers.AllMask, float.PositiveInfinity, "box", 4.5f)]
    [InlineData(1 << 9, float.PositiveInfinity, "ball", 9.5f)]
    [InlineData(1 << 10, float.PositiveInfinity, "quad", 15f)]
    [InlineData((1 << 9) | (1 << 10), float.PositiveInfinity, "ball", 9.5f)]
    [InlineData(1 << 3, float.PositiveInfinity, null, 0f)]
    [InlineData(0, float.PositiveInfinity, null, 0f)]
    [InlineData(Layers.AllMask, 4f, null, 0f)]
    [InlineData(Layers.AllMask, 4.5f, "box", 4.5f)]
    public void A_ray_answers_the_nearest_collider_on_its_mask_within_its_distance(int mask, float maxDistance, string expected, float distance)
    {
        BuildLane();
        bool hit = Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, maxDistance, mask);
        Assert.Equal(expected, hit ? h.Collider.Name : null);
        // A miss has no hit data worth comparing, so the remaining checks are for hits.
        if (!hit) return;
        Assert.Equal(distance, h.Distance, 4);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
    }

    [Fact]
    public void A_ray_from_inside_a_box_hits_what_lies_beyond_and_the_quad_is_hit_from_behind()
    {
        BuildLane();
        // The ray starts at the box's centre, and a box that contains the origin is passed over,
        // so the ball is the first hit.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out var h));
        Assert.Equal("ball", h.Collider.Name);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 20), -Vector3.UnitZ), out h));
        Assert.Equal(("quad", 5f), (h.Collider.Name, h.Distance));
        // The quad is hit from both sides, and the normal turns towards the side the ray came
        // from: −z from the front, +z from behind.
        Assert.Equal(Vector3.UnitZ, h.Normal);
    }

    [Fact]
    public void Boxes_turn_and_scale_with_their_objects_and_follow_them_when_they_move()
    {
        var box = Add<BoxCollider>("box", new Vector3(0, 0, 10), 0);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // A corner of the turned box (half size 1, so half diagonal √2) points at the ray.
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h));
        // Scale 2 makes the half size 1, so the corner lies at 10 − 1.414 = 8.586, nearer than the
        // 9 an unturned box would give.
        Assert.Equal(10 - MathF.Sqrt(2), h.Distance, 4);

        box.Transform.Position = new Vector3(5, 0, 10);
        // At x = 5 the turned box spans about 3.59 to 6.41, so the ray along x = 0 misses it.
        Assert.False(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        // The centre is in the object's space: scaled by 2, it moves the box back onto the ray.
        box.Transform.LocalRotation = Quaternion.Identity;
        box.Center = new Vector3(-2.5f, 0, 0);
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out h));
        // The world centre is x = 5 − 2.5 × 2 = 0, and with the rotation gone the flat front face
        // is at 10 − 1 = 9.
        Assert.Equal(9f, h.Distance, 4);
    }

    [Fact]
    public void Colliders_added_to_an_object_with_a_mesh_take_their_shape_from_it()
    {
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 0, 10);
        var mesh = new Mesh("tall") { Vertices = new[] { new Vector3(-1, 0, -1), new Vector3(1, 4, 1) } };
        // The mesh is assigned before the collider is added, because the collider takes its shape
        // from the mesh at that moment.
        crate.AddComponent<MeshFilter>().SharedMesh = mesh;
        var box = crate.AddComponent<BoxCollider>();
        // The two vertices span (−1, 0, −1) to (1, 4, 1), hence centre (0, 2, 0) and size (2, 4,
        // 2).
        Assert.Equal((new Vector3(0, 2, 0), new Vector3(2, 4, 2)), (box.Center, box.Size));
        // At y = 3.5 the ray would pass over a default unit box, so a hit proves that the fitted
        // size is used.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 3.5f, 0), Vector3.UnitZ), out var h));
        Assert.Equal(9f, h.Distance, 4);

        var floor = new SceneObject("floor");
        var quad = new Mesh("quad") { Vertices = new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) } };
        quad.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        floor.AddComponent<MeshFilter>().SharedMesh = quad;
        var surface = floor.AddComponent<MeshCollider>();
        Assert.Same(quad, surface.SharedMesh);
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.True(Engine.Physics.Raycast(down, out h));
        Assert.Equal((surface, 10f), (h.Collider as MeshCollider, h.Distance));
        // The surface follows its mesh when the mesh changes.
        quad.Vertices = new[] { new Vector3(-5, 2, -5), new Vector3(-5, 2, 5), new Vector3(5, 2, 5), new Vector3(5, 2, -5) };
        quad.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        Assert.True(Engine.Physics.Raycast(down, out h));
        // The surface rose from y = 0 to y = 2, so the ray from y = 10 now travels 8.
        Assert.Equal(8f, h.Distance, 4);
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_triggers_left_out_are_not_hit()
    {
        var box = Add<BoxCollider>("box", new Vector3(0, 0, 5), 0);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        box.Enabled = false;
        Assert.False(Engine.Physics.Raycast(ray, out _));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(Engine.Physics.Raycast(ray, out _));
        box.SceneObject.SetActive(true);
        box.IsTrigger = true;
        // Triggers are hit by default and skipped on request.
        Assert.True(Engine.Physics.Raycast(ray, out _));
        Assert.False(Engine.Physics.Raycast(ray, out _, includeTriggers: false));
        SceneObject.Destroy(box.SceneObject);
        // The frame lets the destruction take effect before the ray is cast again.
        _loop.Frame();
        Assert.False(Engine.Physics.Raycast(ray, out _));
    }

    [Fact]
    public void Zero_and_non_finite_rays_hit_nothing_and_non_finite_ones_are_refused_with_a_warning()
    {
        BuildLane();
        using var log = new LogLines();
        // A zero direction is treated as an ordinary miss, without a warning.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.Empty(log.Warnings);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, float.NaN), out _));
        Assert.False(Engine.Physics.Raycast(new Vector3(float.PositiveInfinity, 0, 0), Vector3.UnitZ, out _));
        Assert.False(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, float.NaN));
        // Three casts were refused but two warnings are expected, so not every refusal logs.
        Assert.Equal(2, log.Warnings.Length);
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(float.NaN, 0, 0), 100));
    }

    /// <summary>
    /// Touching counts as overlap: the box's back face is at 5.5, so a ball at z = 6 needs a radius
    /// of exactly 0.5. At 7.5 a radius of 2 touches both the box (5.5) and the ball (9.5). The quad
    /// is measured to its surface, 0.3 away from z = 15.3, and in the last case its edge at x = 1
    /// is 2 away.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 6, 0.5f, Layers.AllMask, 1)]
    [InlineData(0, 0, 6, 0.49f, Layers.AllMask, 0)]
    [InlineData(0, 0, 7.5f, 2f, Layers.AllMask, 2)]
    [InlineData(0, 0, 7.5f, 2f, 1 << 9, 1)]
    [InlineData(0, 0, 10, 100f, Layers.AllMask, 3)]
    [InlineData(0, 0, 10, 100f, (1 << 8) | (1 << 10), 2)]
    [InlineData(0, 0.9f, 15.3f, 0.31f, Layers.AllMask, 1)]
    [InlineData(3, 0, 15f, 1f, Layers.AllMask, 0)]
    public void Overlap_sphere_counts_the_colliders_that_touch_the_ball(float x, float y, float z, float radius, int mask, int count)
    {
        BuildLane();
        Assert.Equal(count, Engine.Physics.OverlapSphere(new Vector3(x, y, z), radius, mask).Length);
        // The buffer overload returns the number written, which the buffer's length limits, so one
        // slot gives at most 1.
        var buffer = new Collider[1];
        Assert.Equal(Math.Min(count, 1), Engine.Physics.OverlapSphere(new Vector3(x, y, z), radius, buffer, mask));
    }

    [Fact]
    public void Layer_names_make_masks_and_an_unknown_name_makes_an_empty_one()
    {
        Layers.SetName(9, "Ground");
        Assert.Equal(9, Layers.NameToLayer("Ground"));
        // An unknown name adds no bit and leaves the known ones in place.
        Assert.Equal(1 << 9, Layers.GetMask("Ground", "NoSuchLayer"));
        Assert.Equal(0, Layers.GetMask("NoSuchLayer"));
        // Layer numbers wrap at 32 bits, so 36 becomes 36 − 32 = 4.
        Assert.Equal(1 << 4, Layers.MaskOf(36));
        Assert.Equal("Default", Layers.LayerToName(0));
    }

    [Fact]
    public void A_ray_from_a_screen_point_picks_the_ground_under_that_pixel_on_the_named_layer()
    {
        Layers.SetName(9, "Ground");
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // looking down
        var ground = Add<BoxCollider>("ground", Vector3.Zero, 9);
        ground.Size = new Vector3(10, 1, 10);
        // Stands between the camera and the ground on layer 0, so the ground is reached in the
        // middle of the view only if the mask leaves the blocker out.
        Add<SphereCollider>("blocker", new Vector3(0, 5, 0), 0);

        foreach (var pixel in new[] { new Vector3(640, 360, 0), new Vector3(840, 300, 0) })
        {
            Assert.True(Engine.Physics.Raycast(cam.ScreenPointToRay(pixel), out var hit, float.PositiveInfinity, Layers.GetMask("Ground")));
            Assert.Same(ground, hit.Collider);
            // The ground box is 1 high and centred on y = 0, so its top is at 0.5.
            Assert.Equal(0.5f, hit.Point.Y, 4);
            // Projecting the hit point back must return the pixel it came from, which checks the
            // two camera conversions against each other, also away from the centre.
            var back = cam.WorldToScreenPoint(hit.Point);
            Assert.Equal((pixel.X, pixel.Y), (MathF.Round(back.X, 2), MathF.Round(back.Y, 2)));
        }
        Assert.True(Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector3(640, 360, 0)), out var first));
        Assert.Equal("blocker", first.Collider.Name);
        // No layer was given this name here, so the mask is empty and nothing can be hit.
        Assert.False(Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector3(640, 360, 0)), out _, float.PositiveInfinity, Layers.GetMask("Water")));
    }
}
