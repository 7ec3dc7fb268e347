using Engine;
using nkorvu;

namespace Host.Tests.Core;

public class SingletonTests
{
    public sealed class Counted : ComponentSingleton<Counted>
    {
        public static int Inits;
        public static List<string> Events = new();
        protected override void Init() { Inits++; Events.Add("init"); }
        public override void Dispose() => Events.Add("dispose:" + (Instance == this));
    }

    public sealed class Placed : ComponentSingleton<Placed>
    {
        public static int Inits;
        protected override void Init() => Inits++;
    }

    public sealed class OwnWake : ComponentSingleton<OwnWake>
    {
        public static int Inits;
        protected override void OnWake() { }
        protected override void Init() => Inits++;
    }

    public sealed class Plain : Singleton<Plain>
    {
        public static int Inits, Disposes;
        public override void Init() => Inits++;
        public override void Dispose() => Disposes++;
    }

    [Fact]
    public void First_read_creates_boot_and_a_child_named_after_the_type_with_init_run_once()
    {
        using var world = new HostWorld();
        Counted.Inits = 0;
        Assert.Null(SceneObject.Find("Boot"));
        var a = Counted.Instance;
        Assert.Equal(1, Counted.Inits);
        Assert.Same(a, Counted.Instance);
        Assert.Same(a.SceneObject, SceneObject.Find("Boot/Counted")!);
        Assert.True(SceneObject.Find("Boot")!.IsKept);
        Scenes.Load("Other");
        Assert.Same(a, Counted.Instance);
        Assert.Equal(1, Counted.Inits);
    }

    [Fact]
    public void A_component_already_in_the_scene_is_the_instance_and_no_boot_is_made()
    {
        using var world = new HostWorld();
        Placed.Inits = 0;
        var o = new SceneObject("holder");
        var first = o.AddComponent<Placed>();
        var second = new SceneObject("other").AddComponent<Placed>();
        Assert.Same(first, Placed.Instance);
        Assert.Equal(2, Placed.Inits);
        Assert.Null(SceneObject.Find("Boot"));
        Assert.False(second == null);
        Assert.True(o.IsKept);
    }

    [Fact]
    public void DestroySelf_disposes_first_then_a_later_read_makes_a_fresh_object()
    {
        using var world = new HostWorld();
        Counted.Events.Clear();
        var a = Counted.Instance;
        var obj = a.SceneObject;
        a.DestroySelf();
        Assert.Equal(new[] { "init", "dispose:True" }, Counted.Events);
        Assert.True(obj == null);
        var b = Counted.Instance;
        Assert.NotSame(a, b);
        Assert.Equal("init", Counted.Events[^1]);
        Assert.Same(b.SceneObject, SceneObject.Find("Boot/Counted")!);
    }

    [Fact]
    public void Destroyed_object_counts_as_none()
    {
        using var world = new HostWorld();
        var a = Counted.Instance;
        SceneObject.Destroy(a.SceneObject);
        world.Loop.Frame();
        Assert.NotSame(a, Counted.Instance);
    }

    [Fact]
    public void A_subclass_with_its_own_wake_hook_gets_no_init_but_still_an_instance()
    {
        using var world = new HostWorld();
        OwnWake.Inits = 0;
        var a = OwnWake.Instance;
        Assert.NotNull(a);
        Assert.Equal(0, OwnWake.Inits);
        a.Startup();
        Assert.Same(a, OwnWake.Instance);
    }

    [Fact]
    public void Plain_singleton_release_makes_a_new_instance_and_never_disposes()
    {
        Plain.Inits = Plain.Disposes = 0;
        Plain.Release();
        var a = Plain.instance;
        Assert.Same(a, Plain.instance);
        Plain.Release();
        var b = Plain.instance;
        Assert.NotSame(a, b);
        Assert.Equal(2, Plain.Inits);
        Assert.Equal(0, Plain.Disposes);
    }
}
