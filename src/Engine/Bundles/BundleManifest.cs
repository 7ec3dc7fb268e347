using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The build's list of bundles with their content hashes and dependencies. Stored as a JSON asset:
/// <c>{"bundles":[{"name":"a.assetbundle","hash":"32 hex digits","dependencies":["b.assetbundle"]}]}</c>,
/// where "dependencies" names the direct dependencies only.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    private readonly string[] _names;
    private readonly Dictionary<string, Entry> _entries;

    private sealed record Entry(Hash128 Hash, string[] Direct)
    {
        public string[] All;
    }

    public BundleManifest(string name, IEnumerable<(string bundle, Hash128 hash, string[] dependencies)> bundles)
    {
        Name = name ?? "";
        var names = new List<string>();
        _entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (bundle, hash, deps) in bundles)
        {
            if (string.IsNullOrEmpty(bundle) || _entries.ContainsKey(bundle)) continue;
            names.Add(bundle);
            _entries[bundle] = new Entry(hash, (deps ?? Array.Empty<string>())
                .Where(d => !string.IsNullOrEmpty(d) && d != bundle).Distinct(StringComparer.Ordinal).ToArray());
        }
        _names = names.ToArray();
    }

    public int Count => _names.Length;

    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>Our bundles have no variants.</summary>
    public string[] GetAllAssetBundlesWithVariant() => Array.Empty<string>();

    /// <summary>The bundle's hash; the zero hash for a bundle the manifest does not list.</summary>
    public Hash128 GetAssetBundleHash(string bundle) =>
        bundle != null && _entries.TryGetValue(bundle, out var e) ? e.Hash : default;

    public string[] GetDirectDependencies(string bundle) =>
        bundle != null && _entries.TryGetValue(bundle, out var e) ? (string[])e.Direct.Clone() : Array.Empty<string>();

    /// <summary>
    /// Every bundle the bundle needs, directly or not, nearest first (breadth-first over the direct
    /// lists, in their order), each once, never the bundle itself.
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        if (bundle == null || !_entries.TryGetValue(bundle, out var e)) return Array.Empty<string>();
        e.All ??= Walk(bundle, e);
        return (string[])e.All.Clone();
    }

    private string[] Walk(string bundle, Entry start)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var result = new List<string>();
        var queue = new Queue<string[]>();
        queue.Enqueue(start.Direct);
        while (queue.Count > 0)
        {
            foreach (var d in queue.Dequeue())
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                if (_entries.TryGetValue(d, out var next)) queue.Enqueue(next.Direct);
            }
        }
        return result.ToArray();
    }

    public string ToJson()
    {
        var list = new JsonArray();
        foreach (var n in _names)
        {
            var e = _entries[n];
            var deps = new JsonArray();
            foreach (var d in e.Direct) deps.Add(d);
            list.Add(new JsonObject { ["name"] = n, ["hash"] = e.Hash.ToString(), ["dependencies"] = deps });
        }
        return new JsonObject { ["bundles"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads the JSON form; throws <see cref="FormatException"/> when it is not one.</summary>
    public static BundleManifest FromJson(string name, string json)
    {
        try
        {
            var root = JsonNode.Parse(json)?.AsObject() ?? throw new FormatException("empty manifest");
            var items = new List<(string, Hash128, string[])>();
            foreach (var node in root["bundles"]?.AsArray() ?? new JsonArray())
            {
                var o = node.AsObject();
                var deps = o["dependencies"]?.AsArray().Select(d => (string)d).ToArray() ?? Array.Empty<string>();
                items.Add(((string)o["name"], Hash128.Parse((string)o["hash"]), deps));
            }
            return new BundleManifest(name, items);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            throw new FormatException("not a bundle manifest: " + ex.Message, ex);
        }
    }
}
