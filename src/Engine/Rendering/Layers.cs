namespace Engine;

/// <summary>
/// The 32 object layers by number and name. Layers 0, 1, 2, 4 and 5 have their usual names; the
/// game names the others it uses. Masks have bit n set for layer n.
/// </summary>
public static class Layers
{
    public const int Default = 0, TransparentFX = 1, IgnoreRaycast = 2, Water = 4, UI = 5;
    public const int Count = 32;
    public const int AllMask = ~0;

    private static readonly string[] s_names = new string[Count];
    private static bool s_registered;

    static Layers() => ResetNames();

    /// <summary>Names a layer for <see cref="NameToLayer"/> and <see cref="GetMask"/>.</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0 to 31.");
        if (!s_registered) { FrameSystems.Register(Resetter.Instance); s_registered = true; }
        s_names[layer] = name ?? "";
    }

    /// <summary>The number of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (s_names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed one or a number outside 0 to 31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? s_names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names ?? Array.Empty<string>())
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask of one layer number, taken modulo 32.</summary>
    public static int MaskOf(int layer) => 1 << (layer & 31);

    internal static bool InMask(int layer, int mask) => (mask & MaskOf(layer)) != 0;

    internal static void ResetNames()
    {
        Array.Fill(s_names, "");
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    private sealed class Resetter : IFrameSystem
    {
        public static readonly Resetter Instance = new();
        public void Reset() => ResetNames();
    }
}
