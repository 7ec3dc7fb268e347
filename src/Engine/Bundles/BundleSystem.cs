namespace Engine;

/// <summary>Drops open bundles and the cache list when the world is torn down.</summary>
internal sealed class BundleSystem : IFrameSystem
{
    private static readonly BundleSystem s_instance = new();
    private static volatile bool s_registered;

    public static void EnsureRegistered()
    {
        if (s_registered) return;
        FrameSystems.Register(s_instance);
        s_registered = true;
    }

    public void Reset()
    {
        Bundle.UnloadAllAssetBundles(false);
        BundleCache.ResetState();
    }
}
