/*
 * Checks that loading a level empties the pools and caches shared by the whole process, as long as
 * the kept helper object is alive. Each test opens a HostWorld, puts known objects into the pools
 * with Fill, loads a scene, then looks at the counts and at object identity to see what was
 * dropped. The pools are static, so tests without a live helper call Helper.Cleanup before and
 * after themselves, keeping one test's leftovers out of the next.
 */
using CustomDataStruct;
using Engine;

namespace Host.Tests.Core;

public class CustomDataStructHelperTests
{
    private sealed class Pooled { }

    private sealed class Filled
    {
        public IDelegateAction Action;
        public ValueObject Box;
        public string SharedText;
        public Pooled Object;
    }

    // Puts one object into each pool and cache that a level load empties (and one into an object pool, which it keeps).
    private static Filled Fill()
    {
        var filled = new Filled
        {
            Action = BetterDelegate.GetAction<int>(new DelegateCallback<int>(_ => { }), 1),
            Box = ValueObject.Get(5),
            SharedText = new BetterStringBuilder(8, 8, BetterStringBuilderBufferType.GlobalOnly).Append("shared").ToString(),
            Object = ObjPool<Pooled>.Get(),
        };
        // An action goes into its pool by being invoked, so without this call the count checked
        // below would stay at zero.
        filled.Action.Invoke();
        filled.Box.Release();
        ObjPool<Pooled>.instance.Release(filled.Object);
        // These checks prove that the pools really hold something; otherwise a later count of zero
        // would say nothing about the load.
        Assert.Equal(1, BetterDelegate.DelegateAction<int>.PoolCount);
        Assert.True(ValueObject.PoolCount > 0);
        Assert.True(BetterStringBuilder.GlobalBufferSize > 0);
        Assert.True(BetterDelegate.RegisteredCount > 0);
        return filled;
    }

    private static void AssertEmptied(Filled filled)
    {
        // The counts come first because the requests further down use the same pools and caches
        // and would fill some of them again.
        Assert.Equal(0, BetterDelegate.DelegateAction<int>.PoolCount);
        Assert.Equal(0, BetterDelegate.RegisteredCount);
        Assert.Equal(0, ValueObject.PoolCount);
        Assert.Equal(0, BetterStringBuilder.GlobalBufferSize);
        Assert.Equal(0, ObjPoolBase.RegisteredCount);

        // A zero count could still hide a kept reference, so each request must also yield a
        // different instance than before the load.
        Assert.NotSame(filled.Action, BetterDelegate.GetAction<int>(new DelegateCallback<int>(_ => { }), 2));
        Assert.NotSame(filled.Box, ValueObject.Get(6));
        var again = new BetterStringBuilder(8, 8, BetterStringBuilderBufferType.GlobalOnly).Append("shared").ToString();
        Assert.NotSame(filled.SharedText, again);
        // Object pools keep their objects across loads.
        Assert.Same(filled.Object, ObjPool<Pooled>.Get());
    }

    [Fact]
    public void Startup_makes_a_kept_object_under_boot_that_survives_loads()
    {
        using var world = new HostWorld();
        Helper.Startup();
        var helper = CustomDataStructHelper.Instance;
        Assert.Same(helper.SceneObject, SceneObject.Find("Boot/CustomDataStructHelper"));
        Assert.True(SceneObject.Find("Boot")!.IsKept);
        // A second start must reuse the existing root, so exactly one "Boot" is found.
        Helper.Startup();
        Assert.Single(SceneObject.Roots(), r => r.Name == "Boot");

        world.Loop.RunFrames(2);
        Scenes.Load("Battle");
        world.Loop.RunFrames(2);
        Assert.Same(helper, CustomDataStructHelper.Instance);
        Assert.False(helper.IsDestroyed);
    }

    [Fact]
    public void Every_level_load_empties_the_deferred_calls_value_boxes_and_shared_texts()
    {
        using var world = new HostWorld();
        Helper.Startup();
        world.Loop.RunFrames(1);

        var filled = Fill();
        Scenes.Load("Battle");
        world.Loop.RunFrames(1);
        AssertEmptied(filled);

        // This round checks straight after the load with no frame in between, so the emptying has
        // to happen within Scenes.Load itself.
        filled = Fill();
        Scenes.Load("Town");
        AssertEmptied(filled);
    }

    [Fact]
    public void Without_the_kept_object_a_level_load_leaves_the_pools_alone()
    {
        using var world = new HostWorld();
        // Fill expects exactly one pooled action, so the pools must be empty before it runs.
        Helper.Cleanup();
        var filled = Fill();
        Scenes.Load("Battle");
        Assert.Equal(1, BetterDelegate.DelegateAction<int>.PoolCount);
        // The box was filled with 5 and is asked for with 1: getting the same instance shows that
        // it stayed pooled.
        Assert.Same(filled.Box, ValueObject.Get(1));
        Helper.Cleanup();
    }

    [Fact]
    public void A_destroyed_helper_stops_listening()
    {
        using var world = new HostWorld();
        Helper.Startup();
        CustomDataStructHelper.Instance.DestroySelf();
        // Cleanup follows the destruction so that Fill starts from empty pools; the count of 1
        // after the load then shows that the destroyed helper no longer reacts.
        Helper.Cleanup();
        Fill();
        Scenes.Load("Battle");
        Assert.Equal(1, BetterDelegate.DelegateAction<int>.PoolCount);
        Helper.Cleanup();
    }
}
