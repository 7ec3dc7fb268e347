using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The states an animator moves between, in layers, with the clips they play. The JSON form, the
/// one place it is defined:
/// <code>
/// {
///   "layers": [
///     { "name": "Base Layer",             the first layer is the base; its weight is always 1
///       "weight": 1,                      optional, default 1 (0 for the layers above the base)
///       "default": "idle",                optional, default the first state
///       "states": [
///         { "name": "idle", "clip": "Idle.clip", "speed": 1 },     a clip asset of the same bundle
///         { "name": "wave", "clip": { ...a clip's JSON... } }      or a clip written in place
///       ] }
///   ]
/// }
/// </code>
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public AnimatorController(string name, IReadOnlyList<AnimatorLayer> layers)
    {
        Name = name ?? "";
        Layers = layers ?? Array.Empty<AnimatorLayer>();
        var clips = new List<AnimationClip>();
        foreach (var l in Layers)
            foreach (var s in l.States)
                if (s.Clip != null && !clips.Contains(s.Clip)) clips.Add(s.Clip);
        Clips = clips.ToArray();
    }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Every clip of the states, each once, in layer and state order.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>A layer description for <see cref="Build"/>.</summary>
    public sealed record LayerSpec(string Name, IReadOnlyList<StateSpec> States, string DefaultState = null, float? Weight = null);

    public sealed record StateSpec(string Name, AnimationClip Clip, float Speed = 1f);

    /// <summary>Builds a controller from layer descriptions; state names must be unique within a layer.</summary>
    public static AnimatorController Build(string name, params LayerSpec[] layers)
    {
        var built = new List<AnimatorLayer>();
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        for (int li = 0; li < layers.Length; li++)
        {
            var spec = layers[li];
            if (string.IsNullOrEmpty(spec.Name) || !layerNames.Add(spec.Name)) throw new ArgumentException($"layer {li} needs a name of its own");
            var states = new List<AnimatorState>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in spec.States ?? Array.Empty<StateSpec>())
            {
                if (string.IsNullOrEmpty(s.Name) || !names.Add(s.Name)) throw new ArgumentException($"layer {spec.Name}: a state needs a name of its own");
                if (!float.IsFinite(s.Speed)) throw new ArgumentException($"state {s.Name}: the speed is not a finite number");
                states.Add(new AnimatorState(spec.Name, s.Name, s.Clip, s.Speed));
            }
            int defaultState = states.Count == 0 ? -1 : 0;
            if (spec.DefaultState != null)
            {
                defaultState = states.FindIndex(s => s.Name == spec.DefaultState);
                if (defaultState < 0) throw new ArgumentException($"layer {spec.Name} has no state {spec.DefaultState}");
            }
            float weight = li == 0 ? 1f : Math.Clamp(spec.Weight ?? 0f, 0f, 1f);
            built.Add(new AnimatorLayer(spec.Name, weight, states, defaultState));
        }
        return new AnimatorController(name, built);
    }

    /// <summary>Reads the JSON form; clip names are looked up with <paramref name="findClip"/>. Throws <see cref="FormatException"/>.</summary>
    public static AnimatorController FromJson(string name, string json, Func<string, AnimationClip> findClip = null)
    {
        try
        {
            var o = JsonNode.Parse(json, documentOptions: JsonText.Options) as JsonObject ?? throw new FormatException("a controller is a JSON object");
            var layers = new List<LayerSpec>();
            foreach (var l in o["layers"] as JsonArray ?? throw new FormatException("a controller needs layers"))
            {
                var lo = l as JsonObject ?? throw new FormatException("a layer is a JSON object");
                var states = new List<StateSpec>();
                foreach (var s in lo["states"] as JsonArray ?? new JsonArray())
                {
                    var so = s as JsonObject ?? throw new FormatException("a state is a JSON object");
                    var stateName = (string)so["name"];
                    AnimationClip clip = null;
                    switch (so["clip"])
                    {
                        case JsonObject inline:
                            clip = AnimationClip.Read(stateName, inline);
                            break;
                        case JsonValue v when v.TryGetValue(out string clipName):
                            clip = findClip?.Invoke(clipName) ?? throw new FormatException($"state {stateName}: no clip {clipName}");
                            break;
                    }
                    states.Add(new StateSpec(stateName, clip, (float?)so["speed"] ?? 1f));
                }
                layers.Add(new LayerSpec((string)lo["name"], states, (string)lo["default"], (float?)lo["weight"]));
            }
            return Build(name, layers.ToArray());
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new FormatException($"bad animator controller {name}: {ex.Message}", ex);
        }
    }

    /// <summary>The clip names a controller's JSON refers to (not those written in place).</summary>
    public static string[] ClipReferences(string json)
    {
        var names = new List<string>();
        if (JsonNode.Parse(json, documentOptions: JsonText.Options) is not JsonObject o || o["layers"] is not JsonArray layers) return Array.Empty<string>();
        foreach (var l in layers)
            if (l?["states"] is JsonArray states)
                foreach (var s in states)
                    if (s?["clip"] is JsonValue v && v.TryGetValue(out string clip)) names.Add(clip);
        return names.ToArray();
    }

    public int GetLayerIndex(string layerName)
    {
        for (int i = 0; i < Layers.Count; i++)
            if (Layers[i].Name == layerName) return i;
        return -1;
    }

    public string ToJson(Func<AnimationClip, string> clipName = null)
    {
        var layers = new JsonArray();
        foreach (var l in Layers)
        {
            var states = new JsonArray();
            foreach (var s in l.States)
            {
                var so = new JsonObject { ["name"] = s.Name, ["speed"] = s.Speed };
                if (s.Clip != null)
                    so["clip"] = clipName?.Invoke(s.Clip) is string n ? JsonValue.Create(n) : JsonNode.Parse(s.Clip.ToJson());
                states.Add(so);
            }
            var lo = new JsonObject { ["name"] = l.Name, ["weight"] = l.DefaultWeight, ["states"] = states };
            if (l.DefaultState >= 0) lo["default"] = l.States[l.DefaultState].Name;
            layers.Add(lo);
        }
        return new JsonObject { ["layers"] = layers }.ToJsonString();
    }

    public byte[] ToBytes(Func<AnimationClip, string> clipName = null) => Encoding.UTF8.GetBytes(ToJson(clipName));
}
