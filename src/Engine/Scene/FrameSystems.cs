/*
 * Keeps the registered systems in a lock-guarded list and publishes an array copy, which the game
 * loop walks without taking the lock.
 */
namespace Engine;

/// <summary>The frame systems the loop steps, in registration order.</summary>
public static class FrameSystems
{
    private static readonly List<IFrameSystem> s_systems = new();
    private static IFrameSystem[] s_array = Array.Empty<IFrameSystem>();

    public static void Register(IFrameSystem system)
    {
        lock (s_systems)
        {
            if (s_systems.Contains(system)) return;
            s_systems.Add(system);
            // A fresh array each time, so a walk over the old one is undisturbed.
            s_array = s_systems.ToArray();
        }
    }

    internal static IFrameSystem[] All => s_array;
}
