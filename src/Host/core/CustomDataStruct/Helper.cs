namespace CustomDataStruct;

/// <summary>Entry points of the pooled-data library: start-up, the level-load clean-up and type-name shortening.</summary>
public static class Helper
{
    private static readonly string CoreLibraryName = typeof(object).Assembly.GetName().Name;

    /// <summary>Creates the library's kept object, which empties the pools after each level load.</summary>
    public static void Startup() => CustomDataStructHelper.Instance.Startup();

    /// <summary>Empties the deferred-call pools, the shared text cache and the value-object pool, and the pool registry.</summary>
    public static void Cleanup()
    {
        BetterDelegate.Cleanup();
        BetterStringBuilder.Cleanup();
        ValueObject.Cleanup();
        ObjPoolBase.Cleanup();
    }

    /// <summary>
    /// Drops the library, version, culture and key-token parts from a fully qualified type name,
    /// keeping the type names and their brackets.
    /// </summary>
    public static string HandleTypeFullName(string name)
    {
        if (string.IsNullOrEmpty(name))
            return name;
        var parts = name.Split(',');
        var result = new System.Text.StringBuilder(name.Length);
        foreach (var part in parts)
        {
            if (part.Contains("Assembly") || part.Contains(CoreLibraryName) || part.Contains("Version") || part.Contains("Culture"))
                continue;
            if (part.Contains("PublicKeyToken"))
            {
                var bracket = part.IndexOf(']');
                if (bracket >= 0)
                    result.Append(part, bracket, part.Length - bracket);
                continue;
            }
            result.Append(part);
        }
        return result.ToString();
    }
}
