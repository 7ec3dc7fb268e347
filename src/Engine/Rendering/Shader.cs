/*
 * Turns JSON shader descriptions into immutable pass and default data, and keeps the tables
 * through which shaders and property names are found. FromJson validates a description and builds
 * the shader but does not register it; Register puts it in the name table that Find searches after
 * the built-in shaders are loaded. Property names become integer ids shared by defaults, declared
 * sets and global values. Compiled state lives on the passes, not here, and ForgetLoaded clears it
 * together with the name table, while the ids stay.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// A shader: one or more GLSL 330 passes and a small description, found by name. The description
/// is JSON (the content build inlines each pass's program file as "source"):
/// <code>
/// {
///   "name": "Sample/Unlit",
///   "queue": 2000,                       or "Background", "Geometry", "AlphaTest", "Transparent", "Overlay"
///   "tags": { "RenderType": "Opaque" },
///   "properties": { "_MainTex": "white", "_Color": [1, 1, 1, 1], "_Alpha": 1 },
///   "passes": [ { "name": "", "blend": "SrcAlpha OneMinusSrcAlpha", "zTest": "LEqual",
///                 "zWrite": true, "cull": "Back", "source": "#version 330 ..." } ]
/// }
/// </code>
/// "blend" is "Off" or two factors; "zTest" LEqual, Less or Always; "cull" Back, Front or Off.
/// </summary>
public sealed partial class Shader : EngineObject
{
    public const int QueueBackground = 1000, QueueGeometry = 2000, QueueAlphaTest = 2450, QueueTransparent = 3000, QueueOverlay = 4000;

    /// <summary>Queues above this draw after the opaque ones, back to front.</summary>
    public const int LastOpaqueQueue = 2500;

    /// <summary>
    /// An id is the position of its name in s_names, so the two tables must grow together and
    /// entries must not be removed or reordered; both are used under a lock on s_ids.
    /// </summary>
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();
    /// <summary>
    /// Holds one shader per name, the one registered last; Find skips an entry that has been
    /// destroyed.
    /// </summary>
    private static readonly Dictionary<string, Shader> s_loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags;

    private Shader(string name, int queue, Dictionary<string, string> tags, ShaderProperties defaults, HashSet<int> declared, ShaderPass[] passes)
    {
        Name = name;
        RenderQueue = queue;
        _tags = tags;
        Defaults = defaults;
        Declared = declared;
        Passes = passes;
    }

    /// <summary>Values the shader's properties take when a material does not set them.</summary>
    public ShaderProperties Defaults { get; }

    /// <summary>
    /// Ids of the names listed under "properties" in the description. Uniforms that appear only in
    /// the GLSL source are not in it.
    /// </summary>
    internal HashSet<int> Declared { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public int PassCount => Passes.Count;

    public int RenderQueue { get; }

    /// <summary>Whether the backend can draw it: false once a pass failed to compile.</summary>
    public bool IsSupported => Passes.All(p => !p.Broken);

    /// <summary>The shader's value for a tag, or "" when it has none.</summary>
    public string GetTag(string tag) => tag != null && _tags.TryGetValue(tag, out var v) ? v : "";

    public bool Declares(int id) => Declared.Contains(id);

    /// <summary>A number for a property name, the same for the whole run.</summary>
    public static int PropertyToID(string name)
    {
        // Null shares the id of the empty name, so callers get a valid id for it instead of an
        // exception.
        name ??= "";
        lock (s_ids)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            // The count before adding is the new name's index: with two names stored, the third
            // gets id 2.
            id = s_names.Count;
            s_names.Add(name);
            s_ids.Add(name, id);
            return id;
        }
    }

    public static string IdToName(int id)
    {
        // An id that was not handed out gives "" rather than throwing.
        lock (s_ids) return id >= 0 && id < s_names.Count ? s_names[id] : "";
    }

    /// <summary>The loaded shader of that name (from bundles or built in); none, with one error line, when there is none.</summary>
    public static Shader Find(string name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            // Built-in shaders are loaded on demand, so a search works without any setup call
            // before it.
            BuiltinShaders.EnsureLoaded();
            if (s_loaded.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
        }
        Log.Error($"Shader not found: {name}");
        return null;
    }

    /// <summary>Makes a shader known by its name, in place of one loaded earlier.</summary>
    public static void Register(Shader shader)
    {
        // A null or destroyed shader is ignored. The shader being replaced is not destroyed, so
        // whoever still holds it can go on using it.
        if (IsAlive(shader)) s_loaded[shader.Name] = shader;
    }

    internal static void ForgetLoaded()
    {
        // Dropping the programs and the broken marks lets the passes be prepared afresh, and
        // IsSupported turns true again until a compile fails. This must run before the table is
        // cleared, since the table is how the shaders are reached; one that was replaced or
        // removed earlier is not reset.
        foreach (var s in s_loaded.Values) s.Passes.ToList().ForEach(p => { p.Program = null; p.Broken = false; });
        s_loaded.Clear();
        BuiltinShaders.Forget();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        // The entry goes only if it is this very shader; a newer one registered under the same
        // name stays findable.
        if (s_loaded.TryGetValue(Name, out var s) && ReferenceEquals(s, this)) s_loaded.Remove(Name);
    }

    // ----- global properties, seen by every material that does not set its own -----

    internal static readonly ShaderProperties Globals = new();

    /// <summary>
    /// The overloads taking a name look up its id under a lock on each call; code that sets a value
    /// often can keep the id from PropertyToID and pass that.
    /// </summary>
    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => Globals.SetFloat(id, value);
    public static void SetGlobalColor(string name, Color value) => Globals.SetVector(PropertyToID(name), ToVector(value));
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(PropertyToID(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetVector(id, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(PropertyToID(name), value);
    public static void SetGlobalTexture(string name, TextureBase value) => Globals.SetTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, TextureBase value) => Globals.SetTexture(id, value);
    public static float GetGlobalFloat(string name) => Globals.GetFloat(name);
    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(name);
    /// <summary>
    /// A matrix that was not set comes back as all zeros, not as the identity.
    /// </summary>
    public static Matrix4x4 GetGlobalMatrix(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.Matrix : default;
    public static TextureBase GetGlobalTexture(string name) => Globals.GetTexture(name);

    /// <summary>Prepares every pass now rather than on first draw; false when one does not compile.</summary>
    public bool WarmUp() => RenderDevice.Current?.PrepareShader(this) ?? true;

    /// <summary>
    /// Channels map in order, R to X through A to W, with no colour space conversion.
    /// </summary>
    internal static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    // ----- the description -----

    /// <summary>Reads a description; throws <see cref="FormatException"/> when it is not one.</summary>
    public static Shader FromJson(string json, Func<string, string> readProgram = null)
    {
        JsonObject root;
        try
        {
            // Comments and trailing commas are accepted. Valid JSON that is not an object, such as
            // an array, becomes null in the cast and is refused here.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                   ?? throw new FormatException("a shader description is a JSON object");
        }
        catch (JsonException e) { throw new FormatException("bad shader description: " + e.Message, e); }
        try
        {
            string name = (string)root["name"];
            if (string.IsNullOrEmpty(name)) throw new FormatException("a shader needs a name");
            // The text case must come before the number case, since both are JsonValue and the
            // cast to int throws on text. No queue at all means 2000.
            int queue = root["queue"] switch
            {
                null => QueueGeometry,
                JsonValue v when v.TryGetValue(out string q) => ParseQueue(q),
                JsonValue v => (int)v,
                _ => throw new FormatException("queue is a number or a queue name"),
            };
            var tags = new Dictionary<string, string>(StringComparer.Ordinal);
            // Tags are optional, and anything but an object is passed over; a null tag value is
            // stored as "".
            if (root["tags"] is JsonObject t)
                foreach (var (k, v) in t) tags[k] = (string)v ?? "";
            var defaults = new ShaderProperties();
            var declared = new HashSet<int>();
            if (root["properties"] is JsonObject props)
                foreach (var (k, v) in props)
                {
                    int id = PropertyToID(k);
                    declared.Add(id);
                    switch (v)
                    {
                        // The kind of JSON value decides the property's type: text names a
                        // texture, a number is a float, an array is a vector. Text is tried first
                        // because the next case takes any remaining single value.
                        case JsonValue s when s.TryGetValue(out string texName):
                            defaults.Set(id, ShaderValue.Tex(BuiltinTextures.Named(texName)));
                            break;
                        case JsonValue f:
                            defaults.SetFloat(id, (float)f);
                            break;
                        case JsonArray a when a.Count is 2 or 3 or 4:
                            // Components left out become 0, so [1, 0.5, 0.2] gives (1, 0.5, 0.2,
                            // 0): a colour written with three numbers has alpha 0.
                            defaults.SetVector(id, new Vector4((float)a[0], (float)a[1], a.Count > 2 ? (float)a[2] : 0, a.Count > 3 ? (float)a[3] : 0));
                            break;
                        default:
                            throw new FormatException($"property {k}: a number, 2 to 4 numbers or a texture name");
                    }
                }
            var passes = new List<ShaderPass>();
            if (root["passes"] is not JsonArray list || list.Count == 0) throw new FormatException("a shader needs at least one pass");
            foreach (var n in list)
            {
                var p = n as JsonObject ?? throw new FormatException("a pass is a JSON object");
                string source = (string)p["source"];
                // Inline source wins over "program". The reader is called only when there is no
                // source, and a missing reader or a null result refuses the description.
                if (source == null && p["program"] is JsonValue prog)
                    source = readProgram?.Invoke((string)prog) ?? throw new FormatException($"pass program {(string)prog} cannot be read here");
                if (string.IsNullOrEmpty(source)) throw new FormatException("a pass needs its GLSL source");
                var (blend, src, dst) = ParseBlend((string)p["blend"] ?? "Off");
                // Fields left out give an opaque pass: no blending, depth test LessEqual, depth
                // writes on, back faces culled.
                passes.Add(new ShaderPass
                {
                    Name = (string)p["name"] ?? "",
                    Source = source,
                    Blend = blend,
                    SourceFactor = src,
                    DestinationFactor = dst,
                    DepthTest = ParseDepth((string)p["zTest"] ?? "LEqual"),
                    DepthWrite = (bool?)p["zWrite"] ?? true,
                    Cull = Enum.TryParse<CullMode>((string)p["cull"] ?? "Back", true, out var cull) ? cull : throw new FormatException("cull is Back, Front or Off"),
                    Uniforms = ParseUniforms(source),
                });
            }
            return new Shader(name, queue, tags, defaults, declared, passes.ToArray());
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            // Casts of JSON values to the wrong type throw InvalidOperationException; wrapping it
            // here gives callers one exception type to handle. Format errors raised above are
            // wrapped too, and the first one stays as the inner exception.
            throw new FormatException("bad shader description: " + e.Message, e);
        }
    }

    private static int ParseQueue(string q)
    {
        // Accepts a queue name with an optional signed offset and no spaces: "Transparent+10"
        // gives 3010 and "Geometry-5" gives 1995. The sign stays in the part handed to int.Parse,
        // which reads it.
        int plus = q.IndexOfAny(['+', '-']);
        string baseName = plus < 0 ? q : q[..plus];
        int offset = plus < 0 ? 0 : int.Parse(q[plus..]);
        // The switch binds tighter than the plus, so the offset is added to the number the name
        // stands for. Names are case-sensitive.
        return offset + baseName switch
        {
            "Background" => QueueBackground,
            "Geometry" => QueueGeometry,
            "AlphaTest" => QueueAlphaTest,
            "Transparent" => QueueTransparent,
            "Overlay" => QueueOverlay,
            _ => throw new FormatException("unknown queue " + q),
        };
    }

    private static (bool, BlendFactor, BlendFactor) ParseBlend(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // With blending off the factors are One and Zero, which amount to plain overwriting.
        if (parts.Length == 1 && parts[0].Equals("Off", StringComparison.OrdinalIgnoreCase)) return (false, BlendFactor.One, BlendFactor.Zero);
        // The source factor comes first, then the destination; both are matched without regard to
        // case.
        if (parts.Length == 2 && Enum.TryParse<BlendFactor>(parts[0], true, out var s) && Enum.TryParse<BlendFactor>(parts[1], true, out var d))
            return (true, s, d);
        throw new FormatException("blend is Off or two factors: " + text);
    }

    /// <summary>
    /// Unlike the blend factors and cull mode, these words must match in case.
    /// </summary>
    private static DepthTest ParseDepth(string text) => text switch
    {
        "LEqual" or "LessEqual" => DepthTest.LessEqual,
        "Less" => DepthTest.Less,
        "Always" or "Off" => DepthTest.Always,
        _ => throw new FormatException("zTest is LEqual, Less or Always: " + text),
    };

    /// <summary>
    /// Matches one declaration per line, with an optional array size that is not captured: "uniform
    /// vec4 _Points[4];" gives vec4 and _Points. Multiline lets the anchor match at each line
    /// start, so a line beginning with a comment mark or a layout qualifier is passed over.
    /// </summary>
    [GeneratedRegex(@"^\s*uniform\s+(\w+)\s+(\w+)\s*(?:\[[^\]]*\])?\s*;", RegexOptions.Multiline)]
    private static partial Regex UniformLine();

    /// <summary>
    /// Gives (type, name) pairs. Distinct folds a uniform declared twice with the same type into
    /// one, while the same name with two types stays as two entries.
    /// </summary>
    private static (string, string)[] ParseUniforms(string source) =>
        UniformLine().Matches(source).Select(m => (m.Groups[1].Value, m.Groups[2].Value)).Distinct().ToArray();
}
