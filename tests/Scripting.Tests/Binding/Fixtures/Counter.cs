/*
 * Keeps a running value, a table of text slots and an event, so that tests can drive instance
 * members from Lua. Add changes Value before it raises Changed, so handlers receive the new total,
 * and it returns the same object so that calls can be chained.
 */
namespace Scripting.Tests.Binding.Fixtures;

/// <summary>Instance members: constructors, properties, fields, indexer, events.</summary>
[LuaType(Name = "T.Counter")]
public class Counter
{
    private readonly Dictionary<int, string> m_slots = new();

    public Counter() { }

    public Counter(int start) => Value = start;

    public int Value { get; set; }

    public string Tag;

    public readonly int Id = 7;

    public int ReadOnly => Value * 10;

    public string this[int slot]
    {
        // A slot that was not set reads as null instead of throwing; a script sees nil.
        get => m_slots.TryGetValue(slot, out var s) ? s : null;
        set => m_slots[slot] = value;
    }

    public event Action<int> Changed;

    public Counter Add(int n)
    {
        Value += n;
        Changed?.Invoke(Value);
        return this;
    }

    public Counter Self() => this;

    public void Fail() => throw new ArgumentException("counter failed");

    public Func<int, int> Doubler { get; } = v => v * 2;

    [LuaHide]
    public int HiddenValue => 42;
}
