using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Triangles with per-vertex positions, normals, colours and two texture coordinate sets, split in
/// sub-meshes that each draw with their own material. Triangles that point past the vertices are
/// refused with an error and the mesh keeps what it had. Writers raise <see cref="Version"/> so the
/// backend uploads again.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private int[][] _subMeshes = { Array.Empty<int>() };
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindPoses = Array.Empty<Matrix4x4>();
    // Geometry taken as it is (SetGeometry) may fill only the front of its arrays; -1: all of them.
    private int _used = -1, _usedIndices = -1;

    public Mesh(string name = "Mesh") => Name = name ?? "Mesh";

    /// <summary>Raised by every change.</summary>
    public int Version { get; private set; }

    /// <summary>Marks a mesh that changes often, for the backend's buffer choice.</summary>
    public bool IsDynamic { get; set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => _used >= 0 ? _used : _vertices.Length;

    /// <summary>Positions; setting fewer vertices than the triangles use clears the triangles.</summary>
    public Vector3[] Vertices
    {
        get { Exact(); return (Vector3[])_vertices.Clone(); }
        set
        {
            Exact();
            _vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
            for (int i = 0; i < _subMeshes.Length; i++)
                if (!Fits(_subMeshes[i], _vertices.Length)) _subMeshes[i] = Array.Empty<int>();
            RecalculateBounds();
        }
    }

    public Vector3[] Normals { get { Exact(); return (Vector3[])_normals.Clone(); } set { Exact(); _normals = Copy(value, "normals"); Changed(); } }
    public Color[] Colors { get { Exact(); return (Color[])_colors.Clone(); } set { Exact(); _colors = Copy(value, "colours"); Changed(); } }
    public Vector2[] Uv { get { Exact(); return (Vector2[])_uv.Clone(); } set { Exact(); _uv = Copy(value, "uv"); Changed(); } }
    public Vector2[] Uv2 { get { Exact(); return (Vector2[])_uv2.Clone(); } set { Exact(); _uv2 = Copy(value, "uv2"); Changed(); } }
    public BoneWeight[] BoneWeights { get => (BoneWeight[])_boneWeights.Clone(); set { Exact(); _boneWeights = Copy(value, "bone weights"); Changed(); } }

    /// <summary>For each bone, the inverse of its pose relative to the mesh when it was bound.</summary>
    public Matrix4x4[] BindPoses { get => (Matrix4x4[])_bindPoses.Clone(); set { _bindPoses = (Matrix4x4[])(value ?? Array.Empty<Matrix4x4>()).Clone(); Changed(); } }

    /// <summary>All sub-meshes' triangles, joined.</summary>
    public int[] Triangles
    {
        get
        {
            Exact();
            return _subMeshes.Length == 1 ? (int[])_subMeshes[0].Clone() : _subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            Exact();
            var t = value ?? Array.Empty<int>();
            if (!CheckTriangles(t)) return;
            _subMeshes = new[] { (int[])t.Clone() };
            Changed();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            int n = Math.Max(value, 1);
            if (n == _subMeshes.Length) return;
            Exact();
            var next = new int[n][];
            for (int i = 0; i < n; i++) next[i] = i < _subMeshes.Length ? _subMeshes[i] : Array.Empty<int>();
            _subMeshes = next;
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh)
    {
        Exact();
        return subMesh >= 0 && subMesh < _subMeshes.Length ? (int[])_subMeshes[subMesh].Clone() : Array.Empty<int>();
    }

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh < 0) { Log.Error($"Mesh {Name}: sub-mesh index {subMesh} is negative."); return; }
        Exact();
        var t = triangles ?? Array.Empty<int>();
        if (!CheckTriangles(t)) return;
        if (subMesh >= _subMeshes.Length) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = (int[])t.Clone();
        Changed();
    }

    public void Clear()
    {
        _used = _usedIndices = -1;
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _colors = Array.Empty<Color>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _boneWeights = Array.Empty<BoneWeight>();
        _subMeshes = new[] { Array.Empty<int>() };
        Bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        Exact();
        if (_vertices.Length == 0) { Bounds = default; Changed(); return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
        Changed();
    }

    /// <summary>Normals from the triangles, each vertex the mean of its faces (front faces wind clockwise).</summary>
    public void RecalculateNormals()
    {
        Exact();
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = _vertices[sub[i]]; var b = _vertices[sub[i + 1]]; var c = _vertices[sub[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[sub[i]] += f; n[sub[i + 1]] += f; n[sub[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        _normals = n;
        Changed();
    }

    /// <summary>Marks the mesh changed after its arrays were written in place (through the internal spans).</summary>
    public void MarkChanged() => Changed();

    // Read-only views for the renderer and backends: no copies per frame.
    internal ReadOnlySpan<Vector3> VertexSpan => Used(_vertices);
    internal ReadOnlySpan<Vector3> NormalSpan => Used(_normals);
    internal ReadOnlySpan<Color> ColorSpan => Used(_colors);
    internal ReadOnlySpan<Vector2> UvSpan => Used(_uv);
    internal ReadOnlySpan<Vector2> Uv2Span => Used(_uv2);
    internal ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;
    internal ReadOnlySpan<Matrix4x4> BindPoseSpan => _bindPoses;
    internal ReadOnlySpan<int> SubMeshSpan(int i) => _usedIndices >= 0 && i == 0 ? _subMeshes[0].AsSpan(0, _usedIndices) : _subMeshes[i];

    private ReadOnlySpan<T> Used<T>(T[] a) => _used >= 0 && a.Length > _used ? a.AsSpan(0, _used) : a;

    /// <summary>Trims geometry taken as it is to its used part, before anything but a draw reads or writes it.</summary>
    private void Exact()
    {
        if (_used < 0) return;
        int n = _used, k = _usedIndices;
        _used = _usedIndices = -1;
        if (_vertices.Length != n) _vertices = _vertices.AsSpan(0, n).ToArray();
        if (_colors.Length > n) _colors = _colors.AsSpan(0, n).ToArray();
        if (_uv.Length > n) _uv = _uv.AsSpan(0, n).ToArray();
        if (_uv2.Length > n) _uv2 = _uv2.AsSpan(0, n).ToArray();
        if (_subMeshes[0].Length != k) _subMeshes[0] = _subMeshes[0].AsSpan(0, k).ToArray();
    }

    /// <summary>Writable positions and normals of the same length, for the pose bake (no new arrays per frame).</summary>
    internal void EnsureWritable(int count, out Vector3[] vertices, out Vector3[] normals)
    {
        Exact();
        if (_vertices.Length != count) _vertices = new Vector3[count];
        if (_normals.Length != count) _normals = new Vector3[count];
        vertices = _vertices;
        normals = _normals;
    }

    /// <summary>The immediate-drawing mesh takes its arrays as they are (the caller reuses them).</summary>
    internal void SetImmediate(Vector2[] uv, Color[] colors, int[] triangles)
    {
        Exact();
        _uv = uv;
        _colors = colors;
        if (triangles != null) _subMeshes = new[] { triangles };
    }

    /// <summary>
    /// Takes geometry built anew each frame (lines, trails, particles) as it is: the caller keeps
    /// and reuses the arrays, so a steady effect draws without allocating.
    /// </summary>
    internal void SetGeometry(Vector3[] positions, Color[] colors, Vector2[] uv, int[] triangles, Bounds bounds) =>
        SetGeometry(positions, colors, uv, positions.Length, triangles, triangles.Length, bounds);

    /// <summary>As above, with only the first <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices used.</summary>
    internal void SetGeometry(Vector3[] positions, Color[] colors, Vector2[] uv, int vertexCount, int[] triangles, int indexCount, Bounds bounds)
    {
        bool whole = vertexCount == positions.Length && indexCount == triangles.Length;
        _used = whole ? -1 : vertexCount;
        _usedIndices = whole ? -1 : indexCount;
        _vertices = positions;
        _colors = colors;
        _uv = uv;
        if (_normals.Length != 0) _normals = Array.Empty<Vector3>();
        if (_subMeshes.Length != 1) _subMeshes = new[] { triangles };
        else _subMeshes[0] = triangles;
        Bounds = bounds;
        Changed();
    }

    /// <summary>Takes another mesh's non-positional data (colours, uv, triangles) when it changed.</summary>
    internal void CopyTopologyFrom(Mesh source)
    {
        Exact();
        source.Exact();
        _colors = source._colors;
        _uv = source._uv;
        _uv2 = source._uv2;
        _subMeshes = source._subMeshes;
    }

    private void Changed() => Version++;

    private T[] Copy<T>(T[] value, string what)
    {
        var v = value ?? Array.Empty<T>();
        if (v.Length != 0 && v.Length != _vertices.Length)
        {
            Log.Error($"Mesh {Name}: {v.Length} {what} for {_vertices.Length} vertices; the {what} are not set.");
            return what switch { "normals" => (T[])(object)_normals, "colours" => (T[])(object)_colors, "uv" => (T[])(object)_uv, "uv2" => (T[])(object)_uv2, _ => (T[])(object)_boneWeights };
        }
        return (T[])v.Clone();
    }

    private bool CheckTriangles(int[] t)
    {
        if (t.Length % 3 != 0)
        {
            Log.Error($"Mesh {Name}: {t.Length} triangle indices is not a multiple of 3; the triangles are refused.");
            return false;
        }
        if (!Fits(t, _vertices.Length))
        {
            Log.Error($"Mesh {Name}: a triangle points past the {_vertices.Length} vertices; the triangles are refused.");
            return false;
        }
        return true;
    }

    private static bool Fits(int[] t, int count)
    {
        foreach (var i in t) if (i < 0 || i >= count) return false;
        return true;
    }

    /// <summary>
    /// Reads a mesh file; throws <see cref="FormatException"/> when it is not one. Arrays are flat:
    /// <code>
    /// {
    ///   "name": "Knight",
    ///   "positions": [x, y, z, ...],            required
    ///   "normals": [x, y, z, ...],              optional; made from the triangles when missing
    ///   "colors": [r, g, b, a, ...], "uv": [u, v, ...], "uv2": [u, v, ...],     optional
    ///   "triangles": [a, b, c, ...]             or "subMeshes": [[a, b, c, ...], ...]
    ///   "boneWeights": [bone, weight, bone, weight, ...],   optional; 1 to 4 pairs per vertex, "bonesPerVertex" (default 4)
    ///   "bindPoses": [m11, m12, ... m44, ...]   optional; 16 numbers per bone, row by row
    /// }
    /// </code>
    /// </summary>
    public static Mesh FromJson(string name, string json)
    {
        try
        {
            var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                       ?? throw new FormatException("a mesh is a JSON object");
            var mesh = new Mesh((string)root["name"] ?? name);
            var positions = Floats(root, "positions", 3) ?? throw new FormatException("a mesh needs positions");
            int count = positions.Length / 3;
            var v = new Vector3[count];
            for (int i = 0; i < count; i++) v[i] = new Vector3(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]);
            mesh._vertices = v;
            if (Floats(root, "normals", 3, count) is { } n)
                mesh._normals = Enumerable.Range(0, count).Select(i => new Vector3(n[i * 3], n[i * 3 + 1], n[i * 3 + 2])).ToArray();
            if (Floats(root, "colors", 4, count) is { } c)
                mesh._colors = Enumerable.Range(0, count).Select(i => new Color(c[i * 4], c[i * 4 + 1], c[i * 4 + 2], c[i * 4 + 3])).ToArray();
            if (Floats(root, "uv", 2, count) is { } uv)
                mesh._uv = Enumerable.Range(0, count).Select(i => new Vector2(uv[i * 2], uv[i * 2 + 1])).ToArray();
            if (Floats(root, "uv2", 2, count) is { } uv2)
                mesh._uv2 = Enumerable.Range(0, count).Select(i => new Vector2(uv2[i * 2], uv2[i * 2 + 1])).ToArray();

            var subs = new List<int[]>();
            if (root["subMeshes"] is JsonArray sm)
                foreach (var s in sm) subs.Add(Indices(s as JsonArray ?? throw new FormatException("a sub-mesh is an array of indices"), count));
            else if (root["triangles"] is JsonArray t)
                subs.Add(Indices(t, count));
            else
                throw new FormatException("a mesh needs triangles or subMeshes");
            mesh._subMeshes = subs.Count > 0 ? subs.ToArray() : new[] { Array.Empty<int>() };

            if (root["boneWeights"] is JsonArray)
            {
                int per = (int?)root["bonesPerVertex"] ?? 4;
                if (per is < 1 or > 4) throw new FormatException("bonesPerVertex is 1 to 4");
                var w = Floats(root, "boneWeights", per * 2, count);
                var weights = new BoneWeight[count];
                Span<int> b = stackalloc int[4];
                Span<float> f = stackalloc float[4];
                for (int i = 0; i < count; i++)
                {
                    b.Clear();
                    f.Clear();
                    for (int k = 0; k < per; k++) { b[k] = (int)w[(i * per + k) * 2]; f[k] = w[(i * per + k) * 2 + 1]; }
                    weights[i] = new BoneWeight(b[0], f[0], b[1], f[1], b[2], f[2], b[3], f[3]);
                }
                mesh._boneWeights = weights;
            }
            if (Floats(root, "bindPoses", 16) is { } bp)
            {
                var poses = new Matrix4x4[bp.Length / 16];
                for (int i = 0; i < poses.Length; i++)
                {
                    var m = bp.AsSpan(i * 16, 16);
                    poses[i] = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
                }
                mesh._bindPoses = poses;
            }
            foreach (var bw in mesh._boneWeights)
                if (Math.Max(Math.Max(bw.BoneIndex0, bw.BoneIndex1), Math.Max(bw.BoneIndex2, bw.BoneIndex3)) >= mesh._bindPoses.Length || Math.Min(Math.Min(bw.BoneIndex0, bw.BoneIndex1), Math.Min(bw.BoneIndex2, bw.BoneIndex3)) < 0)
                    throw new FormatException("a bone weight names a bone past the bind poses");
            if (mesh._normals.Length == 0) mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return mesh;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"bad mesh {name}: {e.Message}", e);
        }
    }

    // A flat number array whose length is a multiple of the stride (and, given a count, exactly count strides).
    private static float[] Floats(JsonObject root, string key, int stride, int count = -1)
    {
        if (root[key] is not JsonArray a) return root[key] == null ? null : throw new FormatException(key + " is an array of numbers");
        if (a.Count % stride != 0) throw new FormatException($"{key}: {a.Count} numbers is not a multiple of {stride}");
        if (count >= 0 && a.Count / stride != count) throw new FormatException($"{key}: {a.Count / stride} entries for {count} vertices");
        var f = new float[a.Count];
        for (int i = 0; i < f.Length; i++) f[i] = (float)a[i];
        return f;
    }

    private static int[] Indices(JsonArray a, int count)
    {
        if (a.Count % 3 != 0) throw new FormatException($"{a.Count} triangle indices is not a multiple of 3");
        var t = new int[a.Count];
        for (int i = 0; i < t.Length; i++) t[i] = (int)a[i];
        if (!Fits(t, count)) throw new FormatException($"a triangle points past the {count} vertices");
        return t;
    }

    /// <summary>Destroys the mesh; renderers drawing it skip it.</summary>
    public void Destroy() => IsDestroyed = true;
}
