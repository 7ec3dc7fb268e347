/*
 * Builds the vertex and index data of simple shapes and wraps it in meshes and scene objects.
 * CreateMesh fills a fresh Builder, whose position, normal and texture coordinate lists grow in
 * step so that one index names the same vertex in all three, and Build then copies them into a
 * mesh. Vertices must go in before the triangles that use them, because OutwardTriangle reads
 * their positions back. Create puts such a mesh on a new object with a filter and a renderer.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The built-in meshes and objects made from them. Front faces wind clockwise as seen from outside
/// (the cross product of the first two edges points out of the face).
/// </summary>
public static class Primitives
{
    /// <summary>A new mesh of the shape.</summary>
    public static Mesh CreateMesh(PrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Quad:
                b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 0.5f);
                break;
            case PrimitiveType.Plane:
                // Ten cells a side need 11 vertices a side, 121 in all; x and z run from +5 down
                // to -5.
                for (int z = 0; z <= 10; z++)
                    for (int x = 0; x <= 10; x++)
                        b.Vertex(new Vector3(5 - x, 0, 5 - z), Vector3.UnitY, new Vector2(x / 10f, z / 10f));
                for (int z = 0; z < 10; z++)
                    for (int x = 0; x < 10; x++)
                    {
                        // Rows are 11 vertices long, so i + 11 is the same column in the next row:
                        // cell x = 2, z = 1 has i = 13 and corners 13, 24, 25 and 14.
                        int i = z * 11 + x;
                        b.Triangle(i, i + 11, i + 12);
                        b.Triangle(i + 12, i + 1, i);
                    }
                break;
            case PrimitiveType.Cube:
                // Each face adds its own four vertices, 24 in all, because a corner shared by
                // three faces could hold only one normal and the edges would shade as if rounded.
                b.Face(new Vector3(0, 0, -0.5f), -Vector3.UnitZ, Vector3.UnitY, 0.5f);
                b.Face(new Vector3(0, 0, 0.5f), Vector3.UnitZ, Vector3.UnitY, 0.5f);
                b.Face(new Vector3(-0.5f, 0, 0), -Vector3.UnitX, Vector3.UnitY, 0.5f);
                b.Face(new Vector3(0.5f, 0, 0), Vector3.UnitX, Vector3.UnitY, 0.5f);
                b.Face(new Vector3(0, 0.5f, 0), Vector3.UnitY, Vector3.UnitZ, 0.5f);
                b.Face(new Vector3(0, -0.5f, 0), -Vector3.UnitY, -Vector3.UnitZ, 0.5f);
                break;
            case PrimitiveType.Sphere:
                const int rings = 16, slices = 24;
                // Both loops include their end value: slice 24 repeats the positions of slice 0
                // with u = 1 instead of 0, so the texture does not run backwards across the seam.
                for (int r = 0; r <= rings; r++)
                {
                    float phi = MathF.PI * r / rings;
                    for (int s = 0; s <= slices; s++)
                    {
                        float theta = 2 * MathF.PI * s / slices;
                        var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                        b.Vertex(n * 0.5f, n, new Vector2((float)s / slices, 1 - (float)r / rings));
                    }
                }
                for (int r = 0; r < rings; r++)
                    for (int s = 0; s < slices; s++)
                    {
                        // A ring holds slices + 1 = 25 vertices, so i + 25 lies straight below i
                        // and i + 26 one slice further on.
                        int i = r * (slices + 1) + s;
                        b.OutwardTriangle(i, i + 1, i + slices + 2);
                        b.OutwardTriangle(i, i + slices + 2, i + slices + 1);
                    }
                break;
        }
        var mesh = b.Build(type.ToString());
        return mesh;
    }

    /// <summary>A new scene object showing the shape with the default material.</summary>
    public static SceneObject Create(PrimitiveType type)
    {
        var o = new SceneObject(type.ToString());
        o.AddComponent<MeshFilter>().SharedMesh = CreateMesh(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = Material.Default;
        return o;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv) { _v.Add(p); _n.Add(n); _uv.Add(uv); }

        public void Triangle(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

        /// <summary>A triangle wound so that its front faces away from the origin (degenerate ones are dropped).</summary>
        public void OutwardTriangle(int a, int b, int c)
        {
            var f = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            // At the poles a ring shrinks to a point, so one triangle of each cell there has no
            // area and no usable direction; 48 of the 768 are dropped.
            if (f.LengthSquared() < 1e-12f) return;
            // The sum of the corners points from the origin towards the triangle's middle, so a
            // negative product means it faces inwards, and swapping two corners turns it round.
            if (Vector3.Dot(f, _v[a] + _v[b] + _v[c]) < 0) Triangle(a, c, b); else Triangle(a, b, c);
        }

        /// <summary>A square face around a centre with an outward normal and an up direction.</summary>
        public void Face(Vector3 center, Vector3 normal, Vector3 up, float half)
        {
            // Normal and up must be unit length and perpendicular, or the face is no longer a
            // square of side 2 * half.
            var right = Vector3.Cross(normal, up);
            int i = _v.Count;
            Vertex(center + (-right - up) * half, normal, new Vector2(0, 0));
            Vertex(center + (-right + up) * half, normal, new Vector2(0, 1));
            Vertex(center + (right + up) * half, normal, new Vector2(1, 1));
            Vertex(center + (right - up) * half, normal, new Vector2(1, 0));
            Triangle(i, i + 1, i + 2);
            Triangle(i + 2, i + 3, i);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = _v.ToArray() };
            m.Normals = _n.ToArray();
            m.Uv = _uv.ToArray();
            m.Triangles = _t.ToArray();
            return m;
        }
    }
}
