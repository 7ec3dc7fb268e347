namespace Engine.Playables;

/// <summary>A clip on a track: a display name, where it starts and how long it lasts, and its asset.</summary>
public sealed class TimelineClip
{
    internal TimelineClip(TrackAsset track, ClipAsset asset, double start, double duration, string displayName)
    {
        ParentTrack = track;
        Asset = asset;
        Start = start;
        Duration = duration;
        DisplayName = displayName ?? "";
    }

    public string DisplayName { get; set; }

    /// <summary>Seconds from the timeline's beginning.</summary>
    public double Start { get; }

    public double Duration { get; }

    public double End => Start + Duration;

    public ClipAsset Asset { get; }

    public TrackAsset ParentTrack { get; }

    public override string ToString() => $"{DisplayName} [{Start}, {End})";
}
