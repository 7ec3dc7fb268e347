using Engine;

namespace AssetBundles;

/// <summary>
/// Empties the loader and requester pools when the world is torn down, so pooled objects of one
/// run (or test) never carry its state into the next.
/// </summary>
internal sealed class ResourcePools : IFrameSystem
{
    private static readonly ResourcePools s_instance = new();

    public static void EnsureRegistered() => FrameSystems.Register(s_instance);

    public void Reset()
    {
        ResourceWebRequester.ResetPool();
        EncryptedABWebRequester.ResetPool();
        AssetBundleAsyncLoader.ResetPool();
        AssetAsyncLoader.ResetPool();
    }
}
