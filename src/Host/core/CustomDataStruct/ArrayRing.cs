using System.Runtime.CompilerServices;

namespace CustomDataStruct;

/// <summary>
/// A bounded first-in first-out queue that many threads may add to and take from at once without a
/// lock (each slot carries a sequence number; a position is claimed with one compare-and-swap).
/// </summary>
internal sealed class ArrayRing<T> where T : class
{
    private struct Slot
    {
        public long Sequence;
        public T Item;
    }

    private readonly Slot[] _slots;
    private readonly long _mask;
    private PaddedLong _head;
    private PaddedLong _tail;

    public ArrayRing(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        _slots = new Slot[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
        for (int i = 0; i < _slots.Length; i++) _slots[i].Sequence = i;
    }

    /// <summary>False when the ring is full (a slot still being emptied is waited for).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryEnqueue(T item)
    {
        // The uncontended case in line; races and a full ring take the loop.
        long pos = Volatile.Read(ref _tail.Value);
        ref Slot slot = ref _slots[pos & _mask];
        if (Volatile.Read(ref slot.Sequence) == pos && Interlocked.CompareExchange(ref _tail.Value, pos + 1, pos) == pos)
        {
            slot.Item = item;
            Volatile.Write(ref slot.Sequence, pos + 1);
            return true;
        }
        return TryEnqueueContended(item);
    }

    private bool TryEnqueueContended(T item)
    {
        var spin = new SpinWait();
        while (true)
        {
            long pos = Volatile.Read(ref _tail.Value);
            ref Slot slot = ref _slots[pos & _mask];
            long diff = Volatile.Read(ref slot.Sequence) - pos;
            if (diff == 0)
            {
                if (Interlocked.CompareExchange(ref _tail.Value, pos + 1, pos) == pos)
                {
                    slot.Item = item;
                    Volatile.Write(ref slot.Sequence, pos + 1);
                    return true;
                }
            }
            else if (diff < 0 && pos - Volatile.Read(ref _head.Value) >= _slots.Length)
            {
                return false;
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>
    /// Adds items from the front of <paramref name="items"/>, in order, claiming their slots with one
    /// compare-and-swap; answers how many went in (fewer than given when the ring fills up).
    /// </summary>
    public int TryEnqueueMany(ReadOnlySpan<T> items)
    {
        if (items.IsEmpty) return 0;
        while (true)
        {
            long pos = Volatile.Read(ref _tail.Value);
            // The head read after the tail can only be older than the true one, so room is never overstated.
            long room = _slots.Length - (pos - Volatile.Read(ref _head.Value));
            if (room <= 0) return 0;
            int count = (int)Math.Min(room, items.Length);
            if (Interlocked.CompareExchange(ref _tail.Value, pos + count, pos) != pos) continue;
            for (int i = 0; i < count; i++)
            {
                ref Slot slot = ref _slots[(pos + i) & _mask];
                // A taker may still be emptying the slot from the last lap.
                WaitForSequence(ref slot, pos + i);
                slot.Item = items[i];
                Volatile.Write(ref slot.Sequence, pos + i + 1);
            }
            return count;
        }
    }

    /// <summary>
    /// Takes up to <paramref name="into"/>'s length of the oldest items, in order, claiming them with one
    /// compare-and-swap; answers how many were taken (0 when the ring is empty).
    /// </summary>
    public int TryDequeueMany(Span<T> into)
    {
        if (into.IsEmpty) return 0;
        while (true)
        {
            long pos = Volatile.Read(ref _head.Value);
            long ready = Volatile.Read(ref _tail.Value) - pos;
            if (ready <= 0) return 0;
            int count = (int)Math.Min(ready, into.Length);
            if (Interlocked.CompareExchange(ref _head.Value, pos + count, pos) != pos) continue;
            for (int i = 0; i < count; i++)
            {
                ref Slot slot = ref _slots[(pos + i) & _mask];
                // Every claimed position has an adder that is about to publish it.
                WaitForSequence(ref slot, pos + i + 1);
                into[i] = slot.Item;
                slot.Item = null;
                Volatile.Write(ref slot.Sequence, pos + i + _mask + 1);
            }
            return count;
        }
    }

    private static void WaitForSequence(ref Slot slot, long sequence)
    {
        if (Volatile.Read(ref slot.Sequence) == sequence) return;
        var spin = new SpinWait();
        while (Volatile.Read(ref slot.Sequence) != sequence)
            spin.SpinOnce(sleep1Threshold: -1);
    }

    /// <summary>
    /// The oldest item, or none when the ring is empty. An item whose adding is still under way is
    /// waited for rather than reported as missing, so that a busy pool never looks empty.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T TryDequeue()
    {
        long pos = Volatile.Read(ref _head.Value);
        ref Slot slot = ref _slots[pos & _mask];
        if (Volatile.Read(ref slot.Sequence) == pos + 1 && Interlocked.CompareExchange(ref _head.Value, pos + 1, pos) == pos)
        {
            T item = slot.Item;
            slot.Item = null;
            Volatile.Write(ref slot.Sequence, pos + _mask + 1);
            return item;
        }
        return TryDequeueContended();
    }

    private T TryDequeueContended()
    {
        var spin = new SpinWait();
        while (true)
        {
            long pos = Volatile.Read(ref _head.Value);
            ref Slot slot = ref _slots[pos & _mask];
            long diff = Volatile.Read(ref slot.Sequence) - (pos + 1);
            if (diff == 0)
            {
                if (Interlocked.CompareExchange(ref _head.Value, pos + 1, pos) == pos)
                {
                    T item = slot.Item;
                    slot.Item = null;
                    Volatile.Write(ref slot.Sequence, pos + _mask + 1);
                    return item;
                }
            }
            else if (diff < 0 && Volatile.Read(ref _tail.Value) == pos)
            {
                return null;
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }
}
