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
    public bool TryEnqueue(T item)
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
    /// The oldest item, or none when the ring is empty. An item whose adding is still under way is
    /// waited for rather than reported as missing, so that a busy pool never looks empty.
    /// </summary>
    public T TryDequeue()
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
