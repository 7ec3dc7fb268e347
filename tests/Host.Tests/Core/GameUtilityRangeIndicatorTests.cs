/*
 * Builds ground indicators through GameUtility inside a HostWorld and compares the scene tree that
 * comes back with a table of expected names, quads and texture bands. Create evens out the
 * different return types, so the table test sees one root object for every operation. The other
 * tests cover placement under a transformed parent and input that must yield no object. They share
 * one material, whose identity is checked on the renderers, and the world, whose captured log
 * lines are counted.
 */
using System.Numerics;
using Engine;
using nkorvu;

namespace Host.Tests.Core;

/// <summary>The ground indicators by their trees and meshes.</summary>
public sealed class GameUtilityRangeIndicatorTests : IDisposable
{
    private readonly HostWorld _world = new();
    /// <summary>
    /// Field initialisers run in textual order, so the world already exists when the shader is
    /// looked up; keep this below _world.
    /// </summary>
    private readonly Material _material = new(Shader.Find("Engine/Unlit")) { Name = "indicator" };

    public void Dispose() => _world.Dispose();

    private const string Forward = "forward", Centred = "centred";

    /// <summary>
    /// In the CreateLine row, "Part2:forward:0.4-0.66" means that the second child is named Part2,
    /// its quad runs from z 0 to 1, and its texture v runs from 0.4 to 0.66.
    /// </summary>
    public static TheoryData<string, string, string> Trees => new()
    {
        // operation, root, parts as name:vertex set:low-high band
        { "CreateLine", "Line", "Part1:forward:0-0.4 Part2:forward:0.4-0.66 Part3:forward:0.66-1" },
        { "CreateRect", "Rect", "Part1:forward:0-0.3 Part2:forward:0.3-0.7 Part3:forward:0.7-1" },
        { "CreateCircle", "Circle", "Part1:centred:0-1" },
        { "CreateHalfCircle", "HalfCircle", "Part1:centred:0-1" },
        { "CreateSector", "Sector", "Part1:forward:0-1" },
        { "CreateRange", "Range", "RangePart1:centred:0-1" },
        { "CreateRingSector", "RingSector", "Part1:forward:0-1" },
    };

    private SceneObject Create(string operation, Transform parent, int layer)
    {
        if (operation == "CreateRingSector")
        {
            var both = GameUtility.CreateRingSector(parent, _material, layer);
            Assert.Equal(2, both.Length);
            // The second entry is the root's own first child, so the root alone is enough for the
            // table test to reach it.
            Assert.Same(both[0].Transform.GetChild(0).SceneObject, both[1]);
            return both[0];
        }
        // The lookup is by name, so a renamed operation fails only when the test runs, and a
        // second public overload would make GetMethod throw.
        var m = typeof(GameUtility).GetMethod(operation)!;
        return (SceneObject)m.Invoke(null, new object[] { parent, _material, layer })!;
    }

    [Theory]
    [MemberData(nameof(Trees))]
    public void Each_indicator_is_a_root_of_flat_quads_with_their_texture_bands(string operation, string rootName, string parts)
    {
        var root = Create(operation, null, 11);
        Assert.Equal(rootName, root.Name);
        // Layer 11 was asked for, yet only the parts carry it; the root stays on the default
        // layer.
        Assert.Equal(Layers.Default, root.Layer);
        var expected = parts.Split(' ');
        Assert.Equal(expected.Length, root.Transform.ChildCount);
        for (int i = 0; i < expected.Length; i++)
        {
            var f = expected[i].Split(':');
            var band = f[2].Split('-').Select(float.Parse).ToArray();
            var part = root.Transform.GetChild(i).SceneObject;
            Assert.Equal(f[0], part.Name);
            Assert.Equal(11, part.Layer);
            Assert.Equal(Vector3.Zero, part.Transform.LocalPosition);
            var mesh = part.GetComponent<MeshFilter>().SharedMesh;
            Assert.Equal(4, mesh.VertexCount);
            // Both triangles share the diagonal from vertex 0 (near left) to vertex 2 (far right).
            Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.Triangles);
            // A centred quad spans z -0.5 to 0.5, a forward one 0 to 1, so the latter starts at
            // the root and reaches ahead.
            float z0 = f[1] == Centred ? -0.5f : 0, z1 = z0 + 1;
            Assert.Equal(new[] { new Vector3(-0.5f, 0, z0), new Vector3(-0.5f, 0, z1), new Vector3(0.5f, 0, z1), new Vector3(0.5f, 0, z0) }, mesh.Vertices);
            Assert.Equal(new[] { new Vector2(0, band[0]), new Vector2(0, band[1]), new Vector2(1, band[1]), new Vector2(1, band[0]) }, mesh.Uv);
            Assert.Same(_material, part.GetComponent<MeshRenderer>().SharedMaterial);
        }
    }

    [Fact]
    public void Under_a_turned_and_scaled_parent_the_parts_stay_flat_world_aligned_and_of_unit_size()
    {
        var parent = new SceneObject("actor");
        parent.Transform.LocalPosition = new Vector3(4, 1, -2);
        // If the parts inherited this quarter turn and the doubled scale, the corner checked below
        // would land at (6, 1, -1) instead of (3.5, 1, -1).
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var root = GameUtility.CreateRect(parent.Transform, _material, 3);

        Assert.Same(parent.Transform, root.Transform.Parent);
        foreach (var part in new[] { root.Transform.GetChild(0), root.Transform.GetChild(2) })
        {
            var world = part.WorldMatrix;
            Near(new Vector3(4, 1, -2), Vector3.Transform(Vector3.Zero, world));
            // The quad's far corner: one unit along world +z, half a unit to the left, flat.
            Near(new Vector3(3.5f, 1, -1), Vector3.Transform(new Vector3(-0.5f, 0, 1), world));
        }
    }

    [Fact]
    public void Lists_too_short_for_the_quad_or_a_layer_outside_0_to_31_make_nothing()
    {
        // Counted before and after, so an object that was created and then abandoned in the scene
        // would also fail the test.
        var roots = SceneObject.Roots().Length;
        Vector3[] three = { Vector3.Zero, Vector3.UnitZ, Vector3.One };
        Vector2[] four = { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX };
        Assert.Null(GameUtility.CreateMeshGo("short", three, four.Take(3).ToArray(), _material, 0));
        Assert.Null(GameUtility.CreateMeshGo("uvs", three.Append(Vector3.UnitX).ToArray(), four.Take(2).ToArray(), _material, 0));
        Assert.Null(GameUtility.CreateMeshGo("none", null, null, _material, 0));
        Assert.Null(GameUtility.CreateCircle(null, _material, 32));
        // The ring sector answers a refused layer with an empty array, where the circle answers
        // null.
        Assert.Empty(GameUtility.CreateRingSector(null, _material, -1));
        Assert.Equal(roots, SceneObject.Roots().Length);
        // One error for each direct CreateMeshGo call: three vertices, two uvs, null lists. The
        // layers 32 and -1, each one step outside the range, give a warning apiece instead.
        Assert.Equal(3, _world.Lines.Count(l => l.Type == LogType.Error && l.Line.Contains("CreateMeshGo")));
        Assert.Equal(2, _world.Lines.Count(l => l.Type == LogType.Warning && l.Line.Contains("is not a layer")));
    }

    /// <summary>
    /// The rotation by a float half pi leaves rounding errors, so exact equality would be too
    /// strict.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
