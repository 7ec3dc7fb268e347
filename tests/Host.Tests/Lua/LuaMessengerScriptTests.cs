/*
 * Tests the messenger, the type and delegate helpers and CoroutineRunner from the Lua side, using
 * a bare LuaEnv in place of the full manager start. The constructor clears the static event tables
 * and defines small Lua functions that the test scripts share. A script listener needs two steps:
 * register stores a callback type under the event name, and CreateDelegate uses it to wrap the Lua
 * function. Tests then broadcast from either side and compare returned values and captured errors.
 * Dispose releases listeners and waiting callbacks before it disposes the environment they belong
 * to.
 */
using Engine;
using Host.Tests.Core;
using mirt;
using nkorvu;
using Scripting;

namespace Host.Tests.Lua;

/// <summary>The messenger, the delegate helpers and the waiting runner as the game's scripts use them.</summary>
public class LuaMessengerScriptTests : IDisposable
{
    private readonly HostWorld _w = new();
    private readonly LogCapture _log = new();
    private readonly LuaEnv _env = new();

    public LuaMessengerScriptTests()
    {
        // These tables are static and outlive a test, so leftovers from another one would change
        // what is registered or heard here.
        Messenger.eventTable.Clear();
        Messenger.permanentMessages.Clear();
        LuaMessenger.MessageNameTypeMap.Clear();
        // Here register puts the map back after changing it, which works whether the getter hands
        // out the dictionary or a copy. The fails function turns pcall round: it returns the error
        // and itself raises one if the call succeeds.
        _env.DoString(@"
            Messenger = CS.nkorvu.LuaMessenger
            Helper = CS.nkorvu.LuaHelper
            function register(name, ...)
              local map = Messenger.MessageNameTypeMap
              map[name] = Helper.MakeGenericCallbackType(...)
              Messenger.MessageNameTypeMap = map
            end
            function listen(name, fn)
              local d = Messenger.CreateDelegate(name, fn)
              Messenger.AddListener(name, d)
              return d
            end
            function fails(f, ...)
              local ok, err = pcall(f, ...)
              assert(not ok, 'expected a failure')
              return err
            end", "setup");
    }

    public void Dispose()
    {
        // Listeners and waiting callbacks wrap functions of this environment, so they are released
        // while it still exists. The rest is then disposed in reverse order of creation.
        LuaMessenger.ReleaseScriptListeners(_env);
        CoroutineRunner.ReleaseScriptCallbacks(_env);
        _env.Dispose();
        _log.Dispose();
        _w.Dispose();
    }

    private object[] Run(string code) => _env.DoString(code, "test");

    [Fact]
    public void A_script_listener_hears_host_and_script_broadcasts_until_it_is_removed()
    {
        Run(@"
            got = {}
            register('Score', typeof('int'))
            d = listen('Score', function(n) got[#got + 1] = n end)");
        // The stored delegate has the exact type that register built from typeof('int'), which is
        // why the typed host broadcast below can reach it.
        Assert.IsType<Callback<int>>(Messenger.eventTable["Score"]);
        Messenger.Broadcast("Score", 7);
        Run("Messenger.Broadcast('Score', 3)");
        // 2.0 is a float in Lua, but the listener takes an int, so it must arrive as the integer
        // 2.
        Run("Messenger.Broadcast('Score', 2.0)");
        // Lua integers come back to the host as long, hence the L suffixes although the event
        // carries int.
        Assert.Equal(new object[] { 7L, 3L, 2L }, Run("return got[1], got[2], got[3]"));

        Run("Messenger.RemoveListener('Score', d)");
        // Removing the last listener also removes the event's entry from the table.
        Assert.False(Messenger.eventTable.ContainsKey("Score"));
        Messenger.Broadcast("Score", 9);
        // The count stays at three, so the broadcast of 9 reached nobody.
        Assert.Equal(3L, Run("return #got")[0]);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_host_listener_gets_script_numbers_converted_to_its_parameter_types()
    {
        var calls = new List<string>();
        Messenger.AddListener<int>("One", a => calls.Add("one " + a));
        Messenger.AddListener<float, string>("Two", (a, b) => calls.Add($"two {a} {b}"));
        Messenger.AddListener<long, bool, LogType>("Three", (a, b, c) => calls.Add($"three {a} {b} {c}"));
        // The same Lua number kind turns into int, long or an enum according to the listener: 2
        // becomes the LogType that prints as Warning. The last broadcast has no listener and must
        // pass without an error.
        Run(@"
            Messenger.Broadcast('One', 3)
            Messenger.Broadcast('Two', 1.5, 'x')
            Messenger.Broadcast('Three', 4, true, 2)
            Messenger.Broadcast('Nobody', 1, 2, 3)");
        Assert.Equal(new[] { "one 3", "two 1.5 x", "three 4 True Warning" }, calls);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_value_that_cannot_be_converted_is_logged_passed_on_and_the_failed_call_becomes_the_broadcast_exception()
    {
        int calls = 0;
        Messenger.AddListener<int>("N", _ => calls++);
        // The string cannot become an int, so the conversion logs that and hands it on unchanged.
        // The listener call then fails on the type, and the script gets the general signature
        // error while calls stays 0.
        var err = (string)Run("return fails(Messenger.Broadcast, 'N', 'three')")[0];
        Assert.Contains("Broadcasting message \"N\" but listeners have a different signature than the broadcaster.", err);
        Assert.Equal(0, calls);
        Assert.Contains(_log.Errors, e => e.Contains("Unknow cast type : System.Int32, valueObj type : System.String"));
        // The second log line describes the argument as it was passed on, so its type is still
        // String.
        Assert.Contains(_log.Errors, e => e.EndsWith(":arg1 = three, typeof(arg1) = String"));
    }

    /// <summary>
    /// The number 1 is described as a String because the listener's parameter type is string and
    /// the value is converted first. A trailing nil still counts as a third argument, shown with an
    /// empty value and an empty type.
    /// </summary>
    public static TheoryData<string, string> FailingListeners() => new()
    {
        { "Messenger.Broadcast('E', 1, 'b')", "arg1 = 1, typeof(arg1) = String, arg2 = b, typeof(arg2) = String" },
        { "Messenger.Broadcast('E', 1, 'b', nil)", "arg1 = 1, typeof(arg1) = String, arg2 = b, typeof(arg2) = String, arg3 = , typeof(arg3) = " },
    };

    [Theory]
    [MemberData(nameof(FailingListeners))]
    public void A_listener_that_fails_is_logged_with_its_arguments_and_raises_the_broadcast_exception(string broadcast, string described)
    {
        // The row with nil passes three arguments, so its event has to be registered with three
        // string parameters; the other row needs two.
        bool three = broadcast.Contains("nil");
        Run(three
            ? "register('E', typeof('string'), typeof('string'), typeof('string')) listen('E', function() error('listener broke') end)"
            : "register('E', typeof('string'), typeof('string')) listen('E', function() error('listener broke') end)");
        var err = (string)Run($"return fails(function() {broadcast} end)")[0];
        Assert.Contains("Broadcasting message \"E\" but listeners have a different signature than the broadcaster.", err);
        // A single line must carry both the listener's own error and the argument list, since the
        // script only receives the general broadcast error.
        var line = Assert.Single(_log.Errors);
        Assert.Contains("listener broke", line);
        Assert.EndsWith(":" + described, line);
    }

    [Fact]
    public void A_script_listener_of_another_type_is_refused_and_the_table_keeps_the_first()
    {
        Run(@"
            register('E', typeof('int'))
            register('F', typeof('string'))
            listen('E', function() end)");
        var first = Messenger.eventTable["E"];
        // The delegate is made for F, so it is a Callback of string, while E already holds a
        // Callback of int. The message names both as Callback`1 because the short type name leaves
        // out the type argument.
        var err = (string)Run("return fails(Messenger.AddListener, 'E', Messenger.CreateDelegate('F', function() end))")[0];
        Assert.Contains("Attempting to add listener with inconsistent signature for event type E. " +
                        "Current listeners have type Callback`1 and listener being added has type Callback`1", err);
        // The refused listener must leave the entry untouched, down to the same delegate object.
        Assert.Same(first, Messenger.eventTable["E"]);
    }

    [Fact]
    public void A_delegate_for_an_unregistered_event_is_nil_and_logged()
    {
        // The comparison is made in Lua, so the test sees what a script would see: nil, with the
        // reason only in the log.
        Assert.Equal(new object[] { true }, Run("return Messenger.CreateDelegate('Unknown', function() end) == nil"));
        Assert.Equal("You should register eventType : Unknown first!", Assert.Single(_log.Errors));
    }

    /// <summary>
    /// The number of type arguments selects the generic definition, and none gives the plain
    /// Callback or Action. The rows run up to the largest counts: three for Callback and four for
    /// Action.
    /// </summary>
    public static TheoryData<string, Type> DelegateTypes() => new()
    {
        { "Helper.MakeGenericCallbackType()", typeof(Callback) },
        { "Helper.MakeGenericCallbackType(typeof('int'))", typeof(Callback<int>) },
        { "Helper.MakeGenericCallbackType(typeof('int'), typeof('string'))", typeof(Callback<int, string>) },
        { "Helper.MakeGenericCallbackType(typeof('int'), typeof('string'), typeof('bool'))", typeof(Callback<int, string, bool>) },
        { "Helper.MakeGenericActionType()", typeof(Action) },
        { "Helper.MakeGenericActionType(typeof('int'))", typeof(Action<int>) },
        { "Helper.MakeGenericActionType(typeof('int'), typeof('float'))", typeof(Action<int, float>) },
        { "Helper.MakeGenericActionType(typeof('int'), typeof('float'), typeof('string'))", typeof(Action<int, float, string>) },
        { "Helper.MakeGenericActionType(typeof('int'), typeof('int'), typeof('int'), typeof('int'))", typeof(Action<int, int, int, int>) },
        { "Helper.MakeGenericListType(typeof(CS.Engine.SceneObject))", typeof(List<SceneObject>) },
        { "Helper.MakeGenericDictionaryType(typeof('string'), typeof('int'))", typeof(Dictionary<string, int>) },
    };

    [Theory]
    [MemberData(nameof(DelegateTypes))]
    public void The_type_makers_build_the_type_with_as_many_arguments_as_they_were_given(string call, Type expected)
    {
        Assert.Equal(expected, Run("return " + call)[0]);
    }

    /// <summary>
    /// The first two rows go one past the largest count. The others pass a hidden type, or name a
    /// method that scripts may not bind, and the error must contain the given text.
    /// </summary>
    [Theory]
    [InlineData("Helper.MakeGenericCallbackType(typeof('int'), typeof('int'), typeof('int'), typeof('int'))", "at most three")]
    [InlineData("Helper.MakeGenericActionType(typeof('int'), typeof('int'), typeof('int'), typeof('int'), typeof('int'))", "at most four")]
    [InlineData("Helper.CreateListInstance(hidden)", "is not a type scripts can see")]
    [InlineData("Helper.CreateArrayInstance(hidden, 2)", "is not a type scripts can see")]
    [InlineData("Helper.CreateDictionaryInstance(typeof('string'), hidden)", "is not a type scripts can see")]
    [InlineData("Helper.MakeGenericCallbackType(hidden)", "is not a type scripts can see")]
    [InlineData("Helper.AddMissingComponent(CS.Engine.SceneObject('x'), hiddenComponent)", "is not a type scripts can see")]
    [InlineData("Helper.CreateCallbackDelegate(hidden, 'Verify')", "Verify")]
    // The key is hidden as a property; its setter must not be reachable by its method name either.
    [InlineData("Helper.CreateActionDelegate(typeof(CS.mirt.LuaManager), 'set_luaPublicKey', typeof('string'))", "set_luaPublicKey")]
    [InlineData("Helper.CreateCallbackDelegate(typeof(CS.mirt.LuaManager), 'get_luaPublicKey')", "get_luaPublicKey")]
    [InlineData("Helper.CreateActionDelegate(CS.mirt.LuaManager.Instance, 'InitLuaEnv')", "InitLuaEnv")]
    [InlineData("Helper.CreateActionDelegate(CS.mirt.LuaManager.Instance, 'ReleaseEnv')", "ReleaseEnv")]
    public void The_helpers_refuse_counts_they_cannot_build_and_types_or_methods_scripts_cannot_see(string call, string text)
    {
        // Types the bindings keep from scripts, handed in as if a script had got hold of them.
        _env.SetGlobal("hidden", typeof(LuaBundleSignature));
        _env.SetGlobal("hiddenComponent", typeof(MessengerHelper));
        // The call is wrapped in a Lua function so that errors raised while its arguments are
        // evaluated are caught by pcall as well.
        var err = (string)Run($"return fails(function() return {call} end)")[0];
        Assert.Contains(text, err);
    }

    [Fact]
    public void Typed_containers_and_bound_delegates_work_from_scripts()
    {
        // The last two helpers bind methods: the target is an object for ReloadScript and a type
        // for Log, and the types after the name are the parameter types.
        var r = Run(@"
            local list = Helper.CreateListInstance(typeof('string'))
            list:Add('four')
            local map = Helper.CreateDictionaryInstance(typeof('string'), typeof('long'))
            map:Add('a', 1)
            local array = Helper.CreateArrayInstance(typeof('string'), 3)
            local restart = Helper.CreateActionDelegate(CS.mirt.LuaManager.Instance, 'ReloadScript', typeof('string'))
            local log = Helper.CreateCallbackDelegate(typeof(CS.nkorvu.Logger), 'Log', typeof('object'))
            return list, map, array, restart, log");
        Assert.Equal(new List<string> { "four" }, r[0]);
        Assert.Equal(new Dictionary<string, long> { ["a"] = 1 }, r[1]);
        // A new string array of length 3 holds three nulls, just as the helper's array must.
        Assert.Equal(new string[3], r[2]);
        // Only the type of this delegate is checked; calling it would reload a script.
        Assert.IsType<Action<string>>(r[3]);
        ((Callback<object>)r[4])("bound log line");
        // The line in the log proves that the delegate is bound to the real method, and not merely
        // of the right type.
        Assert.Contains("bound log line", _log.All);
    }

    [Fact]
    public void A_missing_component_is_added_once()
    {
        var r = Run(@"
            local go = CS.Engine.SceneObject('Holder')
            local a = Helper.AddMissingComponent(go, typeof(CS.nkorvu.CoroutineRunner))
            local b = Helper.AddMissingComponent(go, typeof(CS.nkorvu.CoroutineRunner))
            return go, a == b");
        // Both sides are checked: the object carries one component, and the script received that
        // same one from both calls.
        Assert.Single(((SceneObject)r[0]).GetComponents<CoroutineRunner>());
        Assert.Equal(true, r[1]);
    }

    [Fact]
    public void Scripts_call_add_missing_component_as_a_method_of_scene_objects()
    {
        // The first add goes through the method form and the second through the helper, so equal
        // results show that both look at the same components. The pcall then passes a type that is
        // no component and keeps the error text.
        var r = Run(@"
            local go = CS.Engine.SceneObject('Holder')
            local a = go:AddMissingComponent(typeof(CS.nkorvu.CoroutineRunner))
            local b = Helper.AddMissingComponent(go, typeof(CS.nkorvu.CoroutineRunner))
            local ok, err = pcall(function() return go:AddMissingComponent(typeof(CS.Engine.SceneObject)) end)
            return go, a == b, ok, err");
        Assert.Single(((SceneObject)r[0]).GetComponents<CoroutineRunner>());
        Assert.Equal(true, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("is not a component type", (string)r[3]);
    }

    [Fact]
    public void A_waiting_function_runs_once_after_its_wait()
    {
        // A nil wait means the next frame, and the other function waits half a second. Both only
        // count their calls, so a repeated call would show.
        Run(@"
            runner = Helper.AddMissingComponent(CS.Engine.SceneObject('Runner'), typeof(CS.nkorvu.CoroutineRunner))
            nextFrame, later = 0, 0
            runner:YieldAndCallback(nil, function() nextFrame = nextFrame + 1 end)
            runner:YieldAndCallback(CS.Engine.WaitSeconds(0.5), function() later = later + 1 end)");
        // Nothing may run inside YieldAndCallback itself, so both counters are still zero before
        // the first frame.
        Assert.Equal(new object[] { 0L, 0L }, Run("return nextFrame, later"));
        _w.Loop.Frame();
        Assert.Equal(new object[] { 1L, 0L }, Run("return nextFrame, later"));
        // After these 20 frames and the one before, half a second must not have passed yet.
        _w.Loop.RunFrames(20);
        Assert.Equal(0L, Run("return later")[0]);
        Assert.True(_w.Loop.RunUntil(() => Equals(Run("return later")[0], 1L), 60));
        // The extra frames leave time for an unwanted second call before the final counts are
        // read.
        _w.Loop.RunFrames(40);
        Assert.Equal(new object[] { 1L, 1L }, Run("return nextFrame, later"));
        // Finished waits must also leave the pending list, otherwise they would pile up while the
        // runner lives.
        Assert.Equal(0, CoroutineRunner.PendingCount);
    }

    [Fact]
    public void Functions_still_waiting_when_the_environment_goes_are_never_called()
    {
        Run(@"
            runner = Helper.AddMissingComponent(CS.Engine.SceneObject('Runner'), typeof(CS.nkorvu.CoroutineRunner))
            runner:YieldAndCallback(CS.Engine.WaitSeconds(0.2), function() error('called after release') end)");
        // The release comes before the wait is over, while the runner and its scene object stay
        // alive.
        CoroutineRunner.ReleaseScriptCallbacks(_env);
        // Thirty frames are meant to outlast the 0.2 second wait. A call to the function would
        // raise its error and show in the log.
        _w.Loop.RunFrames(30);
        Assert.Empty(_log.Errors);
        Assert.Equal(0, CoroutineRunner.PendingCount);
    }
}
