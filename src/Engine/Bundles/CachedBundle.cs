namespace Engine;

/// <summary>A bundle name with one version of it, as the bundle cache keeps them.</summary>
public readonly record struct CachedBundle(string Name, Hash128 Hash);
