namespace Engine.Playables;

/// <summary>
/// The registry that turns the type names of a timeline's JSON into tracks and clip assets. The
/// engine's own (control and camera tracks) are always there; whoever owns another type registers it.
/// </summary>
public static class TimelineTypes
{
    private static readonly Dictionary<string, Func<TrackAsset>> s_tracks = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<TemplateProperties, ClipAsset>> s_clips = new(StringComparer.Ordinal);

    static TimelineTypes()
    {
        RegisterTrack<ControlTrack>("Engine.Playables.ControlTrack");
        RegisterClip("Engine.Playables.ControlClip", ControlClip.Read);
        RegisterTrack<CameraTrack>("Engine.Playables.CameraTrack");
        RegisterClip("Engine.Playables.CameraShot", CameraShot.Read);
    }

    public static void RegisterTrack<T>(string typeName) where T : TrackAsset, new() => RegisterTrack(typeName, () => new T());

    public static void RegisterTrack(string typeName, Func<TrackAsset> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(make);
        lock (s_tracks) s_tracks[typeName] = make;
    }

    /// <summary>A clip type read by <paramref name="read"/> from the clip's properties.</summary>
    public static void RegisterClip(string typeName, Func<TemplateProperties, ClipAsset> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(read);
        lock (s_clips) s_clips[typeName] = read;
    }

    internal static TrackAsset MakeTrack(string typeName)
    {
        Func<TrackAsset> make;
        lock (s_tracks) if (typeName == null || !s_tracks.TryGetValue(typeName, out make)) return null;
        return make();
    }

    internal static ClipAsset MakeClip(string typeName, TemplateProperties props)
    {
        Func<TemplateProperties, ClipAsset> read;
        lock (s_clips) if (typeName == null || !s_clips.TryGetValue(typeName, out read)) return null;
        return read(props);
    }
}
