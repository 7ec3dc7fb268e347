using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// An object template: a tree of objects with their components, stored as JSON. The one place
/// where the format is defined:
/// <code>
/// {
///   "name": "Dialog",              text, default "Object"
///   "active": true,                optional, default true
///   "layer": 5,                    optional, default 0
///   "position": [0, 0, 0],         optional local position
///   "rotation": [0, 0, 0, 1],      optional local rotation, quaternion x y z w
///   "scale": [1, 1, 1],            optional local scale
///   "components": [                optional, in order of adding
///     { "type": "Image", "properties": { "texture": "UI/Textures/Frame.png" } }
///   ],
///   "children": [ { ...the same shape... } ]
/// }
/// </code>
/// A component's "type" is looked up in <see cref="ComponentFactories"/>; its "properties" object
/// is handed to that factory as it is. Texts that name other assets use their package paths, so
/// the content build can tell which bundles a template depends on.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    public ObjectTemplate(string name, TemplateNode root)
    {
        Name = name ?? "";
        Root = root ?? throw new ArgumentNullException(nameof(root));
    }

    public TemplateNode Root { get; }

    private static readonly JsonDocumentOptions s_jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the JSON form; throws <see cref="FormatException"/> when it is not one.</summary>
    public static ObjectTemplate FromJson(string name, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, s_jsonOptions);
            return FromRoot(name, doc.RootElement);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"bad object template {name}: {ex.Message}", ex);
        }
    }

    /// <summary>Reads the JSON form from the bytes of a file or bundle entry, as <see cref="TextAsset"/> would decode them.</summary>
    public static ObjectTemplate FromJson(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> utf8 = bytes;
        int start = utf8.StartsWith("\uFEFF"u8) ? 3 : 0;
        // Another byte-order mark or a bad byte: the text's own reading decides, as it always did.
        if (!System.Text.Unicode.Utf8.IsValid(utf8[start..])) return FromJson(name, new TextAsset(name, bytes).Text);
        JsonDocument doc;
        try
        {
            // Parsed as it lies, with no detour through a string.
            doc = JsonDocument.Parse(bytes.AsMemory(start), s_jsonOptions);
        }
        catch (JsonException)
        {
            return FromJson(name, new TextAsset(name, bytes).Text);
        }
        try
        {
            using (doc) return FromRoot(name, doc.RootElement);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw new FormatException($"bad object template {name}: {ex.Message}", ex);
        }
    }

    // Read through the document, which is several times quicker than JsonNode.Parse with comments
    // allowed; the nodes get a copy of their own, so the pooled document goes back at once.
    private static ObjectTemplate FromRoot(string name, JsonElement root) =>
        new(name, ReadNode(root.ValueKind == JsonValueKind.Object
            ? JsonObject.Create(root.Clone())
            : throw new FormatException("a template is a JSON object")));

    private static TemplateNode ReadNode(JsonObject o)
    {
        var node = new TemplateNode
        {
            Name = (string)o["name"] ?? "Object",
            Active = (bool?)o["active"] ?? true,
            Layer = (int?)o["layer"] ?? 0,
        };
        if (o["position"] is JsonArray p) node.Position = ReadVector3(p, "position");
        if (o["scale"] is JsonArray s) node.Scale = ReadVector3(s, "scale");
        if (o["rotation"] is JsonArray r)
        {
            if (r.Count != 4) throw new FormatException("rotation needs four numbers");
            node.Rotation = new Quaternion((float)r[0], (float)r[1], (float)r[2], (float)r[3]);
        }
        if (o["components"] is JsonArray comps)
        {
            foreach (var c in comps)
            {
                var co = c as JsonObject ?? throw new FormatException("a component is a JSON object");
                var type = (string)co["type"];
                if (string.IsNullOrEmpty(type)) throw new FormatException("a component needs a type");
                var props = co["properties"] as JsonObject;
                // Detach so the node does not keep the whole document alive.
                co.Remove("properties");
                node.Components.Add(new TemplateComponent(type, props));
            }
        }
        if (o["children"] is JsonArray children)
        {
            foreach (var c in children)
                node.Children.Add(ReadNode(c as JsonObject ?? throw new FormatException("a child is a JSON object")));
        }
        return node;
    }

    private static Vector3 ReadVector3(JsonArray a, string what)
    {
        if (a.Count != 3) throw new FormatException(what + " needs three numbers");
        return new Vector3((float)a[0], (float)a[1], (float)a[2]);
    }

    /// <summary>
    /// Builds a copy of the tree under <paramref name="parent"/> (or as a new root). Components are
    /// added while the copy is inactive, so their wake runs once the whole tree exists. A component
    /// type without a factory is skipped with a warning.
    /// </summary>
    public SceneObject Instantiate(Transform parent = null)
    {
        var root = new SceneObject(Root.Name);
        root.SetActive(false);
        if (parent != null) root.Transform.SetParent(parent);
        Fill(root, Root);
        root.SetActive(Root.Active);
        return root;
    }

    private void Fill(SceneObject obj, TemplateNode node)
    {
        obj.Layer = node.Layer;
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        foreach (var c in node.Components)
        {
            if (!ComponentFactories.TryGet(c.Type, out var factory))
            {
                Log.Warning($"Object template {Name}: no factory for the component type {c.Type}");
                continue;
            }
            try
            {
                factory(obj, c.Properties);
            }
            catch (Exception ex)
            {
                Log.Error($"Object template {Name}: component {c.Type} on {node.Name} failed: {ex.Message}");
            }
        }
        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name);
            child.SetActive(childNode.Active);
            child.Transform.SetParent(obj.Transform);
            Fill(child, childNode);
        }
    }

    /// <summary>Every text value in the template's component properties, in tree order.</summary>
    public IEnumerable<string> PropertyTexts()
    {
        var stack = new Stack<TemplateNode>();
        stack.Push(Root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            foreach (var c in n.Components)
                foreach (var t in Texts(c.Properties))
                    yield return t;
            for (int i = n.Children.Count - 1; i >= 0; i--) stack.Push(n.Children[i]);
        }
    }

    private static IEnumerable<string> Texts(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var kv in o)
                    foreach (var t in Texts(kv.Value))
                        yield return t;
                break;
            case JsonArray a:
                foreach (var item in a)
                    foreach (var t in Texts(item))
                        yield return t;
                break;
            case JsonValue v when v.TryGetValue(out string s):
                yield return s;
                break;
        }
    }
}
