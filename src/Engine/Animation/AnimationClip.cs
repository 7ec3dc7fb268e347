using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A clip: sampled curves that move objects below an animated object, over a length in seconds.
/// The JSON form, the one place it is defined:
/// <code>
/// {
///   "name": "Idle",                 optional, default the asset name
///   "length": 1.0,                  optional, default the last sample's time
///   "loop": true,                   optional, default false (held at the end)
///   "curves": [
///     { "path": "Hips/Spine",       below the animated object, "" for itself
///       "property": "euler.y",      position.x|y|z, rotation.x|y|z|w, euler.x|y|z, scale.x|y|z, active,
///                                   material.NAME, material.NAME.r|g|b|a
///       "keys": [0, 0, 0.5, 90, 1, 0] }   time, value, time, value, ...
///   ]
/// }
/// </code>
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly CurveBinding[] _curves;

    public AnimationClip(string name, float length, bool loop, IEnumerable<CurveBinding> curves)
    {
        Name = name ?? "";
        _curves = curves?.ToArray() ?? Array.Empty<CurveBinding>();
        if (!float.IsFinite(length) || length < 0) throw new ArgumentException("a clip's length is a finite number of seconds");
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>Looping clips start again after their length; others hold their last pose.</summary>
    public bool Loop { get; }

    public IReadOnlyList<CurveBinding> Curves => _curves;

    /// <summary>The clip's own time for a state's time in seconds.</summary>
    internal float LocalTime(float time)
    {
        if (Length <= 0 || !float.IsFinite(time)) return 0;
        if (!Loop) return Math.Clamp(time, 0, Length);
        float t = time % Length;
        return t < 0 ? t + Length : t;
    }

    public static AnimationClip FromJson(string name, string json)
    {
        try
        {
            var o = JsonNode.Parse(json, documentOptions: JsonText.Options) as JsonObject ?? throw new FormatException("a clip is a JSON object");
            return Read(name, o);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new FormatException($"bad animation clip {name}: {ex.Message}", ex);
        }
    }

    internal static AnimationClip Read(string name, JsonObject o)
    {
        var curves = new List<CurveBinding>();
        float end = 0;
        if (o["curves"] is JsonArray list)
        {
            foreach (var c in list)
            {
                var co = c as JsonObject ?? throw new FormatException("a curve is a JSON object");
                var propertyName = (string)co["property"];
                if (!CurveBinding.TryParseProperty(propertyName, out var property, out var material))
                    throw new FormatException($"unknown animated property '{propertyName}'");
                var keys = co["keys"] as JsonArray ?? throw new FormatException("a curve needs keys");
                if (keys.Count == 0 || keys.Count % 2 != 0) throw new FormatException("a curve's keys are pairs of time and value");
                var times = new float[keys.Count / 2];
                var values = new float[keys.Count / 2];
                for (int i = 0; i < times.Length; i++)
                {
                    times[i] = (float)keys[2 * i];
                    values[i] = (float)keys[2 * i + 1];
                }
                var curve = new AnimationCurve(times, values);
                end = MathF.Max(end, curve.EndTime);
                curves.Add(new CurveBinding((string)co["path"], property, curve, material));
            }
        }
        return new AnimationClip((string)o["name"] ?? name, (float?)o["length"] ?? end, (bool?)o["loop"] ?? false, curves);
    }

    public string ToJson()
    {
        var curves = new JsonArray();
        foreach (var c in _curves)
        {
            var keys = new JsonArray();
            for (int i = 0; i < c.Curve.Count; i++)
            {
                keys.Add(c.Curve.TimeAt(i));
                keys.Add(c.Curve.ValueAt(i));
            }
            curves.Add(new JsonObject { ["path"] = c.Path, ["property"] = c.PropertyName, ["keys"] = keys });
        }
        var o = new JsonObject { ["name"] = Name, ["length"] = Length, ["loop"] = Loop, ["curves"] = curves };
        return o.ToJsonString();
    }

    public byte[] ToBytes() => Encoding.UTF8.GetBytes(ToJson());
}
