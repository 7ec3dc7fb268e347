namespace Engine;

/// <summary>Names one folder of the bundle cache. The default value names none.</summary>
public readonly struct CacheHandle : IEquatable<CacheHandle>
{
    internal CacheHandle(int id) => Id = id;

    internal int Id { get; }

    /// <summary>True while the cache is in the search order.</summary>
    public bool IsValid => BundleCache.IndexOf(this) >= 0;

    /// <summary>Whether the cache can be used; the same as <see cref="IsValid"/>, our caches are plain folders.</summary>
    public bool Ready => IsValid;

    /// <summary>The cache's folder, or null for a handle that names no cache.</summary>
    public string Path => BundleCache.PathOf(this);

    /// <summary>The cache's place in the search order, or -1.</summary>
    public int Index => BundleCache.IndexOf(this);

    public bool Equals(CacheHandle other) => Id == other.Id;
    public override bool Equals(object obj) => obj is CacheHandle h && Equals(h);
    public override int GetHashCode() => Id;
    public static bool operator ==(CacheHandle a, CacheHandle b) => a.Id == b.Id;
    public static bool operator !=(CacheHandle a, CacheHandle b) => a.Id != b.Id;
    public override string ToString() => IsValid ? $"Cache({Path})" : "Cache(none)";
}
