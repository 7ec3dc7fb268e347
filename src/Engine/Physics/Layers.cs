namespace Engine;

/// <summary>
/// The 32 object layers and their names. Layer 0 is "Default" and layer 5 "UI"; the game names
/// the others it uses. Masks have bit n set for layer n.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int AllMask = ~0;

    private static readonly string[] s_names = new string[Count];
    private static bool s_registered;

    static Layers() => SetDefaults();

    /// <summary>Names a layer for <see cref="NameToLayer"/> and <see cref="GetMask"/>; an empty name clears it.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are numbered 0 to 31.");
        if (!s_registered) { FrameSystems.Register(Resetter.Instance); s_registered = true; }
        s_names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (s_names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? s_names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; a name that is no layer adds nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        if (names == null) return 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask of one layer number, taken modulo 32.</summary>
    public static int MaskOf(int layer) => 1 << (layer & 31);

    internal static bool InMask(int layer, int mask) => (mask & MaskOf(layer)) != 0;

    private static void SetDefaults()
    {
        Array.Clear(s_names);
        s_names[0] = "Default";
        s_names[5] = "UI";
    }

    private sealed class Resetter : IFrameSystem
    {
        public static readonly Resetter Instance = new();
        public void Reset() => SetDefaults();
    }
}
