namespace Scripting.Modules;

/// <summary>
/// Protobuf wire data read in place ("pb.slice"): a cursor in a view of the bytes, with a stack
/// of outer views to go back to when a nested message has been read.
/// </summary>
internal sealed class PbSlice
{
    public const int MaxLevels = 100;

    /// <summary>Cursor and bounds of one view, 0-based, end exclusive.</summary>
    public record struct View(int Pos, int Start, int End);

    private readonly List<View> _outer = [];
    private byte[] _data = [];
    public View Current;

    public byte[] Data => _data;

    public ReadOnlySpan<byte> Remaining => _data.AsSpan(Current.Pos, Current.End - Current.Pos);

    /// <summary>Number of views below the current one, plus one for the current view.</summary>
    public int Level => _outer.Count + 1;

    public void Reset(byte[] data, int start, int length)
    {
        _data = data;
        _outer.Clear();
        Current = new View(start, start, start + length);
    }

    /// <summary>View n, 1 being the outermost; the current view is number <see cref="Level"/>.</summary>
    public View At(int n) => n == Level ? Current : _outer[n - 1];

    public void Enter(int start, int end)
    {
        if (_outer.Count >= MaxLevels) throw new ModuleError("pb.slice: views nested too deep");
        _outer.Add(Current);
        Current = new View(start, start, end);
    }

    /// <summary>Leaves up to n views; the cursor of the view left to stays where it was.</summary>
    public void Leave(int n)
    {
        for (; n > 0 && _outer.Count > 0; n--)
        {
            Current = _outer[^1];
            _outer.RemoveAt(_outer.Count - 1);
        }
    }

    public bool TryReadVarint(out ulong v)
    {
        v = 0;
        int pos = Current.Pos;
        for (int shift = 0; shift < 70 && pos < Current.End; shift += 7)
        {
            byte b = _data[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                Current.Pos = pos;
                return true;
            }
        }
        return false;
    }

    public bool TryRead(int n, out ReadOnlySpan<byte> bytes)
    {
        if (n < 0 || n > Current.End - Current.Pos)
        {
            bytes = default;
            return false;
        }
        bytes = _data.AsSpan(Current.Pos, n);
        Current.Pos += n;
        return true;
    }
}
