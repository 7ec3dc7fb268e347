namespace Scripting.Tests.Binding.Fixtures;

/// <summary>Indexed by text: names that are not members reach the indexer.</summary>
[LuaType(Name = "T.Settings")]
public class Settings
{
    private readonly Dictionary<string, int> m_values = new();

    public int Count => m_values.Count;

    public int this[string key]
    {
        get => m_values.TryGetValue(key, out int v) ? v : -1;
        set => m_values[key] = value;
    }
}
