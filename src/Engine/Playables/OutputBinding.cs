namespace Engine.Playables;

/// <summary>One output of a timeline: the stream named after a track, and that track.</summary>
public readonly record struct OutputBinding(string StreamName, TrackAsset SourceObject);
