using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Playables;

/// <summary>
/// A cutscene's tracks and how long it lasts. Read from JSON (<see cref="FromJson"/>):
/// <c>{"duration": 10, "tracks": [{"type": "...", "name": "...", "properties": {...}, "clips": [{"type": "...",
/// "name": "...", "start": 1, "duration": 2, "properties": {...}}]}]}</c>; types are the names given to
/// <see cref="TimelineTypes"/>. Without "duration" the timeline lasts to its last clip's end.
/// </summary>
public sealed class TimelineAsset : EngineObject
{
    private readonly List<TrackAsset> _tracks = new();
    private double? _duration;

    public TimelineAsset(string name = "Timeline") => Name = name ?? "Timeline";

    public IReadOnlyList<TrackAsset> Tracks => _tracks;

    public TrackAsset[] GetTracks() => _tracks.ToArray();

    /// <summary>Seconds; the given duration, else the end of the last clip.</summary>
    public double Duration
    {
        get
        {
            if (_duration is double d) return d;
            double end = 0;
            foreach (var t in _tracks)
                foreach (var c in t.Clips)
                    end = Math.Max(end, c.End);
            return end;
        }
        set
        {
            if (double.IsFinite(value) && value >= 0) _duration = value;
            else Log.Warning($"Timeline {Name}: refused a duration of {value}");
        }
    }

    /// <summary>One output per track, in track order, named after the track.</summary>
    public IEnumerable<OutputBinding> Outputs
    {
        get
        {
            foreach (var t in _tracks) yield return new OutputBinding(t.Name, t);
        }
    }

    public TrackAsset AddTrack(TrackAsset track)
    {
        ArgumentNullException.ThrowIfNull(track);
        track.Timeline = this;
        _tracks.Add(track);
        return track;
    }

    /// <summary>
    /// Reads a timeline. An unknown track or clip type, a missing number or bad JSON throws
    /// <see cref="FormatException"/>; a clip its track does not take is left out with one error,
    /// or throws too when <paramref name="strict"/> (the content build).
    /// </summary>
    public static TimelineAsset FromJson(string name, string json, bool strict = false)
    {
        JsonObject root;
        try { root = JsonNode.Parse(json) as JsonObject; }
        catch (JsonException e) { throw new FormatException($"Timeline {name}: {e.Message}", e); }
        if (root == null) throw new FormatException($"Timeline {name}: not a JSON object");
        var timeline = new TimelineAsset(name);
        if (root["duration"] != null) timeline.Duration = Number(root, "duration", name);
        if (root["tracks"] is JsonArray tracks)
        {
            foreach (var node in tracks)
            {
                if (node is not JsonObject t) throw new FormatException($"Timeline {name}: a track is not an object");
                string type = (string)t["type"];
                var track = TimelineTypes.MakeTrack(type) ?? throw new FormatException($"Timeline {name}: unknown track type {type}");
                track.Name = (string)t["name"] ?? "";
                var props = new TemplateProperties(t["properties"] as JsonObject);
                track.ReadProperties(props);
                props.WarnUnread(type, name);
                timeline.AddTrack(track);
                if (t["clips"] is not JsonArray clips) continue;
                foreach (var cn in clips)
                {
                    if (cn is not JsonObject c) throw new FormatException($"Timeline {name}: a clip of {track.Name} is not an object");
                    string clipType = (string)c["type"];
                    var clipProps = new TemplateProperties(c["properties"] as JsonObject);
                    var asset = TimelineTypes.MakeClip(clipType, clipProps)
                        ?? throw new FormatException($"Timeline {name}: unknown clip type {clipType}");
                    string clipName = (string)c["name"];
                    asset.Name = clipName ?? clipType;
                    clipProps.WarnUnread(clipType, name);
                    if (strict && !track.Accepts(asset))
                        throw new FormatException($"Timeline {name}: track {track.Name} does not take a clip of type {clipType}");
                    track.AddClip(asset, Number(c, "start", name), Number(c, "duration", name), clipName);
                }
            }
        }
        return timeline;
    }

    private static double Number(JsonObject o, string key, string name)
    {
        if (o[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d)) return d;
        throw new FormatException($"Timeline {name}: {key} is not a number");
    }
}
