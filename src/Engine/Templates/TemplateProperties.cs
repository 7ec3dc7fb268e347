/*
 * Reads values from one component's JSON by key, with a fallback for missing ones. Float, Int,
 * Bool and String also fall back when the value is of another kind, whereas vectors, rectangles
 * and colours throw on a wrong shape. The readers go through Take or Has, which record the key. A
 * factory therefore makes one instance per component, does its reads, and calls WarnUnread last.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Typed reads of a template component's properties. Every key read is marked; <see cref="WarnUnread"/>
/// names the keys no reader took, so a misspelt property shows in the log instead of doing nothing.
/// </summary>
public sealed class TemplateProperties
{
    private readonly JsonObject _props;
    /// <summary>
    /// Compared by exact case, so "Mass" does not count as read when the reader asked for "mass".
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public TemplateProperties(JsonObject props) => _props = props ?? new JsonObject();

    /// <summary>
    /// A JSON null counts as absent, yet the key is still marked as read.
    /// </summary>
    public bool Has(string key) { _read.Add(key); return _props[key] != null; }

    private JsonNode Take(string key) { _read.Add(key); return _props[key]; }

    public float Float(string key, float fallback) => Take(key) is JsonValue v && v.TryGetValue(out double d) ? (float)d : fallback;

    /// <summary>
    /// Read as a double and cut towards zero, so 5.0 is accepted as 5 and 5.9 also gives 5.
    /// </summary>
    public int Int(string key, int fallback) => Take(key) is JsonValue v && v.TryGetValue(out double d) ? (int)d : fallback;

    /// <summary>
    /// Only a JSON true or false counts; the text "true" or the number 1 gives the fallback.
    /// </summary>
    public bool Bool(string key, bool fallback) => Take(key) is JsonValue v && v.TryGetValue(out bool b) ? b : fallback;

    public string String(string key, string fallback = null) => Take(key) is JsonValue v && v.TryGetValue(out string s) ? s : fallback;

    public Vector2 Vector2(string key, Vector2 fallback)
    {
        var n = Numbers(key, 2);
        return n == null ? fallback : new Vector2(n[0], n[1]);
    }

    public Vector3 Vector3(string key, Vector3 fallback)
    {
        var n = Numbers(key, 3);
        return n == null ? fallback : new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>The property as it stands in the JSON, for readers of lists; null when missing.</summary>
    public JsonNode Raw(string key) => Take(key);

    public Vector4 Vector4(string key, Vector4 fallback)
    {
        var n = Numbers(key, 4);
        return n == null ? fallback : new Vector4(n[0], n[1], n[2], n[3]);
    }

    public RectF Rect(string key, RectF fallback)
    {
        var n = Numbers(key, 4);
        return n == null ? fallback : new RectF(n[0], n[1], n[2], n[3]);
    }

    /// <summary>A colour as [r, g, b] or [r, g, b, a] from 0 to 1, or as "#RRGGBB" / "#RRGGBBAA".</summary>
    public Color Color(string key, Color fallback)
    {
        // The order matters: text is taken as hex, then an array of three or four as channels, and
        // anything else present throws. [1, 0, 0] gets alpha 1.
        var node = Take(key);
        if (node is JsonValue v && v.TryGetValue(out string hex)) return ParseHex(hex, key);
        if (node is JsonArray a && (a.Count == 3 || a.Count == 4))
            return new Color((float)a[0], (float)a[1], (float)a[2], a.Count == 4 ? (float)a[3] : 1f);
        if (node != null) throw new FormatException($"{key} is not a colour");
        return fallback;
    }

    public T Enum<T>(string key, T fallback) where T : struct, System.Enum
    {
        var s = String(key);
        if (s == null) return fallback;
        // TryParse also accepts numeric text, so "99" would pass without the IsDefined test even
        // if no member has that value.
        return System.Enum.TryParse<T>(s, ignoreCase: true, out var value) && System.Enum.IsDefined(value)
            ? value : throw new FormatException($"{key}: '{s}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    /// <summary>
    /// Null means the key is missing, and the callers turn it into their fallback. A wrong count
    /// throws here, and an element that is text makes the float cast throw.
    /// </summary>
    private float[] Numbers(string key, int count)
    {
        var node = Take(key);
        if (node == null) return null;
        if (node is not JsonArray a || a.Count != count) throw new FormatException($"{key} needs {count} numbers");
        return a.Select(x => (float)x).ToArray();
    }

    private static Color ParseHex(string s, string key)
    {
        var h = s.TrimStart('#');
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"{key}: '{s}' is not a #RRGGBB or #RRGGBBAA colour");
        // Six digits carry no alpha, so they move up a byte and get full alpha: "#FF8000" becomes
        // FF8000FF, which splits into FF, 80, 00, FF.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        // The type is written with its namespace because Color alone would name the method of this
        // class.
        return Engine.Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>Logs the keys that no reader asked for.</summary>
    public void WarnUnread(string componentType, string objectName)
    {
        // Checks top-level keys only; names inside a nested object or list are not looked at.
        foreach (var (key, _) in _props)
            if (!_read.Contains(key))
                Log.Warning($"Object template: {componentType} on {objectName} has no property named {key}");
    }
}
