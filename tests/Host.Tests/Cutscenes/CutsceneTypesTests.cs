/*
 * Loads the host assembly a second time in its own load context and registers its timeline types
 * from there. The runtime treats same-named types from two contexts as different, so the exact
 * type check shows whose registration the JSON loader used.
 */
using System.Runtime.Loader;
using Engine.Playables;

namespace Host.Tests.Cutscenes;

public sealed class CutsceneTypesTests
{
    [Fact]
    public void A_second_copy_of_the_host_loaded_on_its_own_leaves_the_timeline_types_to_the_first()
    {
        mirt.CutsceneTypes.Register();
        var context = new AssemblyLoadContext("second-host", isCollectible: true);
        try
        {
            var copy = context.LoadFromAssemblyPath(typeof(mirt.Timeline).Assembly.Location);
            copy.GetType("mirt.CutsceneTypes")!.GetMethod("Register")!.Invoke(null, null);
            var asset = TimelineAsset.FromJson("t", """{"tracks": [{"type": "mirt.DialogueTrack", "name": "D"}]}""");
            Assert.IsType<mirt.DialogueTrack>(asset.Tracks[0]);
        }
        finally
        {
            context.Unload();
        }
    }
}
