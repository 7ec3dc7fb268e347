using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Engine.Playables;

namespace mirt;

/// <summary>Names the host's cutscene tracks and clips for timelines read from bundles.</summary>
public static class CutsceneTypes
{
    private static int s_registered;

    // Bundles read timelines before any cutscene type is touched; the host's assembly loads first.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void RegisterOnLoad() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        // A copy of this assembly loaded on its own (to read fresh defaults, say) shares the engine
        // of the default copy: its types must not take the names over.
        if (AssemblyLoadContext.GetLoadContext(typeof(CutsceneTypes).Assembly) != AssemblyLoadContext.GetLoadContext(typeof(TimelineTypes).Assembly))
            return;
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        TimelineTypes.RegisterTrack<DialogueTrack>("mirt.DialogueTrack");
        TimelineTypes.RegisterClip("mirt.DialogueClip", DialogueClip.Read);
        TimelineTypes.RegisterTrack<CommandTrack>("mirt.CommandTrack");
        TimelineTypes.RegisterClip("mirt.CommandClip", CommandClip.Read);
        TimelineTypes.RegisterTrack<SkipTrack>("mirt.SkipTrack");
        TimelineTypes.RegisterClip("mirt.SkipClip", SkipClip.Read);
        TimelineTypes.RegisterTrack<WaitEventTrack>("mirt.WaitEventTrack");
        TimelineTypes.RegisterClip("mirt.WaitEventClip", WaitEventClip.Read);
        TimelineTypes.RegisterTrack<CustomAnimTrack>("mirt.CustomAnimTrack");
        TimelineTypes.RegisterClip("mirt.CustomAnimShot", CustomAnimShot.Read);
    }
}
