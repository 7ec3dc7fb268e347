/*
 * Checks that BetterDelegate ties stored arguments to a DelegateCallback, puts the call-time
 * arguments after them on Invoke, and hands its action objects out again from pools. To cover the
 * pairings of argument counts in one theory, Recorder builds a callback of the wanted types and
 * GetAction and Invoke reach the generic overloads by reflection; the other tests call them
 * directly. The pools and the registry are static, so the constructor empties them before each
 * test case. The last theories cover Helper.HandleTypeFullName, which shortens type names to the
 * form seen in the mismatch message.
 */
using CustomDataStruct;

namespace Host.Tests.Core;

public class BetterDelegateTests
{
    /// <summary>
    /// xUnit creates a new instance for each case, so this runs before each one. The checks on
    /// object identity and on pool counts rely on starting from empty pools.
    /// </summary>
    public BetterDelegateTests() => BetterDelegate.Cleanup();

    // stored arguments x call-time arguments: every pairing up to three each.
    public static TheoryData<int, int> Arities()
    {
        var data = new TheoryData<int, int>();
        for (var stored = 0; stored <= 3; stored++)
            for (var extra = 0; extra <= 3; extra++)
                data.Add(stored, extra);
        return data;
    }

    /// <summary>
    /// Six values of six different types, so a wrong order changes the signature as well as the
    /// values. The first three serve as stored arguments, the last three as call-time ones.
    /// </summary>
    private static readonly object[] Args = { 1, "two", 3.0, 'f', 5L, (byte)6 };

    private static Delegate Recorder(Type[] types, List<object> got)
    {
        // A DelegateCallback of exactly those types that records what it was called with.
        var open = types.Length switch
        {
            0 => typeof(DelegateCallback),
            1 => typeof(DelegateCallback<>),
            2 => typeof(DelegateCallback<,>),
            3 => typeof(DelegateCallback<,,>),
            4 => typeof(DelegateCallback<,,,>),
            5 => typeof(DelegateCallback<,,,,>),
            _ => typeof(DelegateCallback<,,,,,>),
        };
        // The callback type without parameters is not generic, and MakeGenericType would throw on
        // it.
        var closed = types.Length == 0 ? open : open.MakeGenericType(types);
        var parameters = types.Select(System.Linq.Expressions.Expression.Parameter).ToArray();
        var add = typeof(List<object>).GetMethod(nameof(List<object>.Add));
        // The types are known only at run time, hence an expression tree in place of a lambda.
        // Each parameter is converted to object because List<object>.Add needs value types boxed.
        // The calls run in parameter order, so the list mirrors the argument order; without
        // parameters the text "called" is added, or the call would leave no trace.
        var body = parameters.Length == 0
            ? (System.Linq.Expressions.Expression)System.Linq.Expressions.Expression.Call(
                System.Linq.Expressions.Expression.Constant(got), add, System.Linq.Expressions.Expression.Constant("called", typeof(object)))
            : System.Linq.Expressions.Expression.Block(parameters.Select(p => System.Linq.Expressions.Expression.Call(
                System.Linq.Expressions.Expression.Constant(got), add, System.Linq.Expressions.Expression.Convert(p, typeof(object)))));
        return System.Linq.Expressions.Expression.Lambda(closed, body, parameters).Compile();
    }

    private static IDelegateAction GetAction(Delegate callback, object[] stored)
    {
        // Overloads differ in parameter count: the callback plus one for each stored value. Single
        // throws if that count fits none or more than one.
        var method = typeof(BetterDelegate).GetMethods()
            .Single(m => m.Name == nameof(BetterDelegate.GetAction) && m.GetParameters().Length == stored.Length + 1);
        if (stored.Length > 0)
            method = method.MakeGenericMethod(stored.Select(a => a.GetType()).ToArray());
        return (IDelegateAction)method.Invoke(null, new object[] { callback }.Concat(stored).ToArray());
    }

    private static void Invoke(IDelegateAction action, object[] extra)
    {
        // The type arguments come from the values themselves through GetType, so extra must not
        // hold null.
        var method = typeof(IDelegateAction).GetMethods()
            .Single(m => m.Name == nameof(IDelegateAction.Invoke) && m.GetParameters().Length == extra.Length);
        if (extra.Length > 0)
            method = method.MakeGenericMethod(extra.Select(a => a.GetType()).ToArray());
        method.Invoke(action, extra);
    }

    [Theory]
    [MemberData(nameof(Arities))]
    public void Stored_arguments_come_first_then_the_call_time_ones(int storedCount, int extraCount)
    {
        var stored = Args.Take(storedCount).ToArray();
        // Call-time values start at the fourth entry whatever storedCount is. One stored and two
        // extra give 1, 'f', 5L.
        var extra = Args.Skip(3).Take(extraCount).ToArray();
        var all = stored.Concat(extra).ToArray();
        var got = new List<object>();
        var action = GetAction(Recorder(all.Select(a => a.GetType()).ToArray(), got), stored);

        Invoke(action, extra);

        Assert.Equal(all.Length == 0 ? new object[] { "called" } : all, got);
        // Single use: the object went back to its pool and is handed out again.
        Assert.Same(action, GetAction(Recorder(all.Select(a => a.GetType()).ToArray(), got), stored));
    }

    [Fact]
    public void Signature_mismatch_logs_one_line_skips_the_call_and_still_pools_the_action()
    {
        using var log = new LogCapture();
        var called = false;
        // The stored int and the call-time list ask for a callback of (int, List<int>), but this
        // one takes a string. The mismatch can show only at Invoke, when the call-time types are
        // known.
        var action = BetterDelegate.GetAction<int>(new DelegateCallback<string>(_ => called = true), 5);
        action.Invoke<List<int>>(new List<int>());

        Assert.False(called);
        var line = Assert.Single(log.Errors);
        Assert.Equal(
            "CustomDataStruct.DelegateCallback`1[[System.String]] signature not match!" +
            "2 params are : System.Int32, System.Collections.Generic.List`1[[System.Int32]]",
            line);
        // The pool goes by the types of the stored arguments, not by the callback, so a callback
        // of another type still gets the pooled object.
        Assert.Same(action, BetterDelegate.GetAction<int>(new DelegateCallback<int>(_ => { }), 1));
    }

    [Fact]
    public void Callbacks_of_other_delegate_types_do_not_match()
    {
        using var log = new LogCapture();
        var called = false;
        // Action has the same shape as DelegateCallback, yet it is refused: the delegate type
        // itself must match, not just its parameters.
        BetterDelegate.GetAction(new Action(() => called = true)).Invoke();
        // A null callback is accepted when the action is made and reported only when it is
        // invoked.
        BetterDelegate.GetAction(null).Invoke();
        Assert.False(called);
        Assert.Equal(2, log.Errors.Count);
        Assert.StartsWith("System.Action signature not match!0 params are : ", log.Errors[0]);
        Assert.StartsWith("null signature not match!", log.Errors[1]);
    }

    [Fact]
    public void A_throwing_callback_still_returns_the_action()
    {
        var action = BetterDelegate.GetAction(new DelegateCallback(() => throw new InvalidOperationException("boom")));
        // The exception reaches the caller, and the action must be back in its pool all the same,
        // as the next line shows.
        Assert.Throws<InvalidOperationException>(() => action.Invoke());
        Assert.Same(action, BetterDelegate.GetAction(new DelegateCallback(() => { })));
    }

    [Fact]
    public void Releasing_an_invoked_action_again_does_not_queue_it_twice()
    {
        var action = BetterDelegate.GetAction(new DelegateCallback(() => { }));
        action.Invoke();
        ((IDelegateBase)action).Release();
        // Two takes are needed to see a double entry: had the action been queued twice, both would
        // return the same object and two users would share it.
        var first = BetterDelegate.GetAction(new DelegateCallback(() => { }));
        var second = BetterDelegate.GetAction(new DelegateCallback(() => { }));
        Assert.Same(action, first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Each_arity_keeps_at_most_a_hundred()
    {
        // ToList makes all 101 actions exist before the first is invoked. If each were invoked as
        // soon as it was made, one object would go round and the pool would never hold more than
        // one.
        var actions = Enumerable.Range(0, 101).Select(_ => BetterDelegate.GetAction<int, int>(new DelegateCallback<int, int>((_, _) => { }), 1, 2)).ToList();
        actions.ForEach(a => a.Invoke());
        // The return of the 101st action finds the pool full, so it is dropped.
        Assert.Equal(100, BetterDelegate.DelegateAction<int, int>.PoolCount);
    }

    [Fact]
    public void Cleanup_empties_the_pools_and_the_registry()
    {
        var action = BetterDelegate.GetAction<string>(new DelegateCallback<string>(_ => { }), "x");
        action.Invoke();
        // One kind of action has been used since the constructor's Cleanup, hence a single entry.
        Assert.Equal(1, BetterDelegate.RegisteredCount);
        BetterDelegate.Cleanup();
        Assert.Equal(0, BetterDelegate.RegisteredCount);
        Assert.Equal(0, BetterDelegate.DelegateAction<string>.PoolCount);
        Assert.NotSame(action, BetterDelegate.GetAction<string>(new DelegateCallback<string>(_ => { }), "y"));
    }

    [Theory]
    [InlineData(typeof(List<int>), "System.Collections.Generic.List`1[[System.Int32]]")]
    [InlineData(typeof(Dictionary<string, long>), "System.Collections.Generic.Dictionary`2[[System.String][System.Int64]]")]
    [InlineData(typeof(List<List<int>>), "System.Collections.Generic.List`1[[System.Collections.Generic.List`1[[System.Int32]]]]")]
    [InlineData(typeof(int), "System.Int32")]
    public void HandleTypeFullName_drops_library_version_culture_and_key_parts(Type type, string expected)
    {
        // FullName gives generic arguments with their library, version, culture and key after
        // commas. The cut runs up to the closing bracket, and the comma between two arguments goes
        // too, which leaves [[System.String][System.Int64]].
        Assert.Equal(expected, Helper.HandleTypeFullName(type.FullName));
    }

    [Theory]
    [InlineData("A, PublicKeyToken=null", "A")]
    [InlineData("A[[B, Culture=neutral, PublicKeyToken=abc]]", "A[[B]]")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void HandleTypeFullName_on_hand_written_names(string name, string expected)
    {
        Assert.Equal(expected, Helper.HandleTypeFullName(name));
    }
}
