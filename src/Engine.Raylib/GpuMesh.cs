/*
 * Keeps GL buffers in step with a mesh by comparing version numbers. Sync gathers the indices of
 * the sub-meshes into one array, puts defaults in place of missing attributes, then rewrites the
 * existing buffers if the data fits or frees and recreates them if not. A draw binds Vao and takes
 * each sub-mesh's range from Offsets and Counts. The calls need a current GL context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>A mesh's vertex array: positions, uv, normals, colours and uv2 at raylib's attribute locations, and 16-bit indices.</summary>
internal sealed unsafe class GpuMesh
{
    /// <summary>
    /// These serve both as attribute locations and as slots in _vbo. Slot 4 is not used, so it
    /// stays 0 and Unload skips it.
    /// </summary>
    private const int Position = 0, TexCoord = 1, Normal = 2, ColorAttr = 3, TexCoord2 = 5;
    private const int GlFloat = 0x1406;

    public uint Vao;
    private readonly uint[] _vbo = new uint[6];
    private uint _ebo;
    public int Version = int.MinValue;
    public int VertexCount;
    /// <summary>
    /// Offsets and Counts are measured in indices, not bytes.
    /// </summary>
    public int[] Offsets = Array.Empty<int>();
    public int[] Counts = Array.Empty<int>();
    private ushort[] _indices = Array.Empty<ushort>();
    /// <summary>
    /// How many indices the GL buffer was made for, which can differ from the length of _indices.
    /// </summary>
    private int _indexCapacity;
    private Vector2[] _zeros2 = Array.Empty<Vector2>();
    private Vector3[] _zeros3 = Array.Empty<Vector3>();
    private Engine.Color[] _whites = Array.Empty<Engine.Color>();

    /// <summary>Uploads the mesh if it changed; false when it cannot be drawn (too many vertices for 16-bit indices).</summary>
    public bool Sync(Mesh mesh)
    {
        // Unload sets Vao to 0, so an unchanged mesh is uploaded again after it.
        if (Version == mesh.Version && Vao != 0) return VertexCount > 0;
        int n = mesh.VertexCount;
        // A 16-bit index reaches 0 to 65535, so 65536 vertices still pass and 65537 do not.
        if (n > ushort.MaxValue + 1)
        {
            if (Version != mesh.Version) Log.Error($"Mesh {mesh.Name}: {n} vertices is more than one draw takes (65536); it is not drawn.");
            // Remembering the version keeps the error to one log entry per version of the mesh.
            Version = mesh.Version;
            VertexCount = 0;
            return false;
        }
        bool sameSize = Vao != 0 && n == VertexCount;
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.SubMeshSpan(s).Length;
        if (_indices.Length < total) _indices = new ushort[total];
        Offsets = Offsets.Length == mesh.SubMeshCount ? Offsets : new int[mesh.SubMeshCount];
        Counts = Counts.Length == mesh.SubMeshCount ? Counts : new int[mesh.SubMeshCount];
        int at = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tri = mesh.SubMeshSpan(s);
            // Sub-meshes of 6 and 3 indices get offsets 0 and 6.
            Offsets[s] = at;
            Counts[s] = tri.Length;
            for (int i = 0; i < tri.Length; i++) _indices[at++] = (ushort)tri[i];
        }
        // An attribute whose length differs from the vertex count is replaced as a whole, so each
        // buffer holds n elements and a draw can't read past its end.
        var normals = mesh.NormalSpan.Length == n ? mesh.NormalSpan : Zeros3(n);
        var uv = mesh.UvSpan.Length == n ? mesh.UvSpan : Zeros2(n);
        var uv2 = mesh.Uv2Span.Length == n ? mesh.Uv2Span : Zeros2(n);
        var colors = mesh.ColorSpan.Length == n ? mesh.ColorSpan : Whites(n);
        // The vertex buffers must match n exactly, while the index buffer may be larger than
        // needed because Counts limits what is drawn.
        if (sameSize && total <= _indexCapacity)
        {
            Update(0, mesh.VertexSpan);
            Update(1, uv);
            Update(2, normals);
            Update(3, colors);
            Update(5, uv2);
            fixed (ushort* p = _indices) Rlgl.UpdateVertexBufferElements(_ebo, p, total * 2, 0);
        }
        else
        {
            Unload();
            bool dynamic = mesh.IsDynamic;
            Vao = Rlgl.LoadVertexArray();
            // The vertex array records the attribute and index bindings made while it is bound, so
            // the loads have to stay between enabling and disabling it.
            Rlgl.EnableVertexArray(Vao);
            Load(Position, mesh.VertexSpan, 3, dynamic);
            Load(TexCoord, uv, 2, dynamic);
            Load(Normal, normals, 3, dynamic);
            Load(ColorAttr, colors, 4, dynamic);
            Load(TexCoord2, uv2, 2, dynamic);
            fixed (ushort* p = _indices) _ebo = Rlgl.LoadVertexBufferElement(p, Math.Max(total, 1) * 2, dynamic);
            _indexCapacity = total;
            Rlgl.DisableVertexArray();
        }
        VertexCount = n;
        Version = mesh.Version;
        return n > 0;
    }

    private void Load<T>(int index, ReadOnlySpan<T> data, int components, bool dynamic) where T : unmanaged
    {
        // An empty span pins as a null pointer, so room for one element is reserved and nothing is
        // read.
        fixed (T* p = data) _vbo[index] = Rlgl.LoadVertexBuffer(p, Math.Max(data.Length, 1) * sizeof(T), dynamic);
        Rlgl.SetVertexAttribute((uint)index, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)index);
    }

    private void Update<T>(int index, ReadOnlySpan<T> data) where T : unmanaged
    {
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(_vbo[index], p, data.Length * sizeof(T), 0);
    }

    // Never written, so they only grow: an effect whose size changes every frame makes no new ones.
    private ReadOnlySpan<Vector2> Zeros2(int n) => (_zeros2.Length >= n ? _zeros2 : _zeros2 = new Vector2[n]).AsSpan(0, n);
    private ReadOnlySpan<Vector3> Zeros3(int n) => (_zeros3.Length >= n ? _zeros3 : _zeros3 = new Vector3[n]).AsSpan(0, n);

    private ReadOnlySpan<Engine.Color> Whites(int n)
    {
        if (_whites.Length < n) { _whites = new Engine.Color[n]; Array.Fill(_whites, Engine.Color.White); }
        return _whites.AsSpan(0, n);
    }

    public void Unload()
    {
        if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        foreach (var b in _vbo) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        Array.Clear(_vbo);
        Vao = _ebo = 0;
    }
}
