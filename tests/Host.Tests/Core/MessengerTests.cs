using Engine;
using nkorvu;

namespace Host.Tests.Core;

/// <summary>The event table as host code uses it: listeners of one type per name, broadcasts that must match.</summary>
public class MessengerTests : IDisposable
{
    private readonly HostWorld _w = new();
    private readonly List<string> _calls = new();

    public MessengerTests()
    {
        Messenger.eventTable.Clear();
        Messenger.permanentMessages.Clear();
    }

    public void Dispose() => _w.Dispose();

    // One case per arity: adds two listeners, broadcasts, removes one, broadcasts again.
    public static TheoryData<int> Arities() => new() { 0, 1, 2, 3 };

    private (Action add, Action remove, Action broadcast) Family(int arity, string name)
    {
        switch (arity)
        {
            case 0:
            {
                Callback first = () => _calls.Add("a"), second = () => _calls.Add("b");
                return (() => { Messenger.AddListener(name, first); Messenger.AddListener(name, second); },
                    () => Messenger.RemoveListener(name, first), () => Messenger.Broadcast(name));
            }
            case 1:
            {
                Callback<int> first = x => _calls.Add("a" + x), second = x => _calls.Add("b" + x);
                return (() => { Messenger.AddListener(name, first); Messenger.AddListener(name, second); },
                    () => Messenger.RemoveListener(name, first), () => Messenger.Broadcast(name, 1));
            }
            case 2:
            {
                Callback<int, string> first = (x, y) => _calls.Add("a" + x + y), second = (x, y) => _calls.Add("b" + x + y);
                return (() => { Messenger.AddListener(name, first); Messenger.AddListener(name, second); },
                    () => Messenger.RemoveListener(name, first), () => Messenger.Broadcast(name, 1, "y"));
            }
            default:
            {
                Callback<int, string, bool> first = (x, y, z) => _calls.Add("a" + x + y + z),
                    second = (x, y, z) => _calls.Add("b" + x + y + z);
                return (() => { Messenger.AddListener(name, first); Messenger.AddListener(name, second); },
                    () => Messenger.RemoveListener(name, first), () => Messenger.Broadcast(name, 1, "y", true));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Arities))]
    public void Listeners_run_in_the_order_added_and_a_removed_one_no_more(int arity)
    {
        var (add, remove, broadcast) = Family(arity, "E");
        string args = arity switch { 0 => "", 1 => "1", 2 => "1y", _ => "1yTrue" };
        add();
        broadcast();
        Assert.Equal(new[] { "a" + args, "b" + args }, _calls);
        remove();
        _calls.Clear();
        broadcast();
        Assert.Equal(new[] { "b" + args }, _calls);
    }

    [Fact]
    public void Removing_the_last_listener_drops_the_name_and_removing_an_unknown_one_changes_nothing()
    {
        Callback a = () => _calls.Add("a");
        Messenger.RemoveListener("E", a);
        Assert.False(Messenger.eventTable.ContainsKey("E"));
        Messenger.AddListener("E", a);
        Messenger.RemoveListener("E", (Callback)(() => _calls.Add("never")));
        Assert.Same(a, Messenger.eventTable["E"]);
        Messenger.RemoveListener("E", a);
        Assert.False(Messenger.eventTable.ContainsKey("E"));
        Messenger.Broadcast("E");
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_listener_of_another_type_is_refused_with_both_type_names_and_the_table_is_unchanged()
    {
        Callback a = () => _calls.Add("a");
        Messenger.AddListener("E", a);
        var e = Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener<int>("E", x => _calls.Add("int")));
        Assert.Equal("Attempting to add listener with inconsistent signature for event type E. " +
                     "Current listeners have type Callback and listener being added has type Callback`1", e.Message);
        Assert.Same(a, Messenger.eventTable["E"]);
        Messenger.Broadcast("E");
        Assert.Equal(new[] { "a" }, _calls);
    }

    public static TheoryData<string, Action> MismatchedBroadcasts() => new()
    {
        { "one argument to a listener of none", () => Messenger.Broadcast("E0", 1) },
        { "none to a listener of one", () => Messenger.Broadcast("E1") },
        { "another argument type", () => Messenger.Broadcast("E1", "text") },
        { "two arguments to a listener of one", () => Messenger.Broadcast("E1", 1, 2) },
        { "three to a listener of two", () => Messenger.Broadcast("E2", 1, 2, 3) },
        { "two to a listener of three", () => Messenger.Broadcast("E3", 1, 2) },
    };

    [Theory]
    [MemberData(nameof(MismatchedBroadcasts))]
    public void A_broadcast_that_does_not_match_the_listeners_raises_the_broadcast_exception(string why, Action broadcast)
    {
        Messenger.AddListener("E0", () => _calls.Add("0"));
        Messenger.AddListener<int>("E1", x => _calls.Add("1"));
        Messenger.AddListener<int, int>("E2", (x, y) => _calls.Add("2"));
        Messenger.AddListener<int, int, int>("E3", (x, y, z) => _calls.Add("3"));
        var e = Assert.Throws<Messenger.BroadcastException>(broadcast);
        Assert.Matches("^Broadcasting message \"E[0-3]\" but listeners have a different signature than the broadcaster\\.$", e.Message);
        Assert.True(_calls.Count == 0, why);
    }

    [Fact]
    public void A_broadcast_nobody_listens_to_does_nothing_but_a_name_left_without_value_is_a_mismatch()
    {
        Messenger.Broadcast("nobody");
        Messenger.Broadcast("nobody", 1, "two", 3.0);
        Messenger.OnListenerAdding("pending", null);
        Assert.Throws<Messenger.BroadcastException>(() => Messenger.Broadcast("pending"));
    }

    [Fact]
    public void A_level_load_keeps_only_the_permanent_events()
    {
        Messenger.AddListener("kept", () => _calls.Add("kept"));
        Messenger.AddListener<int>("dropped", x => _calls.Add("dropped"));
        Messenger.MarkAsPermanent("kept");
        Messenger.MarkAsPermanent("kept");
        Assert.Single(Messenger.permanentMessages);

        Scenes.Load("Next");
        _w.Loop.Frame();

        Assert.Equal(new[] { "kept" }, Messenger.eventTable.Keys);
        Messenger.Broadcast("kept");
        Messenger.Broadcast("dropped", 1);
        Assert.Equal(new[] { "kept" }, _calls);
        // The helper that cleans up survived the load and still does it the next time.
        Messenger.AddListener("again", () => { });
        Scenes.Load("Third");
        Assert.False(Messenger.eventTable.ContainsKey("again"));
    }

    [Fact]
    public void Dropping_a_name_removes_all_its_listeners_at_once()
    {
        Messenger.AddListener("E", () => _calls.Add("a"));
        Messenger.AddListener("E", () => _calls.Add("b"));
        Messenger.RemovedUIMgrOnBroad("E");
        Messenger.RemovedUIMgrOnBroad("unknown");
        Assert.False(Messenger.eventTable.ContainsKey("E"));
        Messenger.AddListener<string>("E", s => _calls.Add(s));
        Messenger.Broadcast("E", "new type");
        Assert.Equal(new[] { "new type" }, _calls);
    }

    [Fact]
    public void The_table_print_writes_one_line_per_event_between_its_header_and_an_empty_line()
    {
        Messenger.AddListener("E", () => { });
        Messenger.PrintEventTable();
        var lines = _w.Texts();
        int header = Array.IndexOf(lines, "\t\t\t=== MESSENGER PrintEventTable ===");
        Assert.True(header >= 0);
        Assert.Equal("\t\t\tE\t\tCallback", lines[header + 1]);
        Assert.Equal("\n", lines[header + 2]);
    }

    [Fact]
    public void The_tables_are_emptied_with_the_world()
    {
        Messenger.AddListener("E", () => { });
        Messenger.MarkAsPermanent("E");
        LuaMessenger.MessageNameTypeMap["E"] = typeof(Callback);
        _w.Loop.Dispose();
        Assert.Empty(Messenger.eventTable);
        Assert.Empty(Messenger.permanentMessages);
        Assert.Empty(LuaMessenger.MessageNameTypeMap);
    }
}
