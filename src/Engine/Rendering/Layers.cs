namespace Engine;

/// <summary>The 32 layers by number and name. Layers 0, 1, 2, 4 and 5 have their usual names; the others can be named.</summary>
public static class Layers
{
    public const int Default = 0, TransparentFX = 1, IgnoreRaycast = 2, Water = 4, UI = 5;

    private static readonly string[] s_names = new string[32];

    static Layers() => ResetNames();

    /// <summary>The number of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed one or a number outside 0 to 31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0 to 31.");
        s_names[layer] = name ?? "";
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names ?? Array.Empty<string>())
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    internal static void ResetNames()
    {
        Array.Fill(s_names, "");
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }
}
