/*
 * Checks what UiEvent does when listeners change its list in the middle of a call: a removal
 * counts at once, an addition only from the next Invoke. Listeners run in the order they were
 * added.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UiEventTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Listeners_may_come_and_go_while_the_event_calls_them()
    {
        var ev = new UiEvent<int>();
        var heard = new List<string>();
        Action<int> second = v => heard.Add("second " + v);
        Action<int> late = v => heard.Add("late " + v);
        // Declared before it is assigned, because the lambda names itself in order to remove
        // itself.
        Action<int> first = null;
        first = v =>
        {
            heard.Add("first " + v);
            ev.RemoveListener(first);   // itself
            ev.RemoveListener(second);  // one not yet called: not called now
            ev.AddListener(late);       // called from the next call on
        };
        ev.AddListener(first);
        // The third listener is still heard, so an exception in one listener neither stops the
        // others nor leaves Invoke.
        ev.AddListener(v => throw new InvalidOperationException("listener fails"));
        ev.AddListener(second);
        ev.AddListener(v => heard.Add("third " + v));

        ev.Invoke(1);
        Assert.Equal(new[] { "first 1", "third 1" }, heard);
        // Four were added, first and second removed, late added: 4 - 2 + 1 = 3.
        Assert.Equal(3, ev.ListenerCount);

        heard.Clear();
        ev.Invoke(2);
        Assert.Equal(new[] { "third 2", "late 2" }, heard);
    }

    [Fact]
    public void Clearing_during_a_call_stops_the_rest_and_a_nested_call_sees_the_same_list()
    {
        var ev = new UiEvent();
        var heard = new List<string>();
        int depth = 0;
        ev.AddListener(() =>
        {
            heard.Add("a" + depth);
            if (depth++ == 0) ev.Invoke(); // nested: runs every listener once more
            else ev.RemoveAllListeners();
        });
        ev.AddListener(() => heard.Add("b" + depth));
        ev.Invoke();
        // The outer call adds a0 and starts the nested one, which adds a1 and clears the list.
        // That ends both calls before b is reached.
        Assert.Equal(new[] { "a0", "a1" }, heard);
        Assert.Equal(0, ev.ListenerCount);
        ev.AddListener(() => heard.Add("new"));
        ev.Invoke();
        Assert.Equal("new", heard[^1]);
    }
}
