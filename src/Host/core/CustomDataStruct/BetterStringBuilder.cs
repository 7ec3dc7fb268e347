/*
 * Collects text in a runtime StringBuilder and turns it into strings through caches of earlier
 * results. Integers and fixed-point values are written as characters straight into the buffer, in
 * reverse order first and then turned round in place. Most typed inserts reuse the append code:
 * they write at the end and rotate the new characters to their index. ToString searches the
 * builder's own list, then the static one shared between builders, and creates a string when
 * neither holds an equal text. Cleanup drops the shared list, which is made again on demand.
 */
using System.Globalization;
using System.Text;

namespace CustomDataStruct;

/// <summary>
/// A text builder that writes numbers digit by digit (no intermediate texts) and hands back
/// equal results as the same text object from a capped cache: its own, the shared one, or both.
/// Belongs to one thread.
/// </summary>
public sealed class BetterStringBuilder
{
    /// <summary>
    /// Applies to each cache separately, so a builder using both can fill 1000 entries of its own
    /// besides the 1000 shared ones. Nothing is evicted: once a cache is full, new texts are
    /// returned without being stored.
    /// </summary>
    public const int POOL_SIZE_LIMIT = 1000;

    private const string pattern0 = "{0}";
    private const string pattern1 = "{1}";
    private const string pattern2 = "{2}";

    private readonly StringBuilder mStringBuilder;
    private readonly BetterStringBuilderBufferType mBufferType;
    /// <summary>
    /// One list for all builders that use the shared cache; null until one needs it and again after
    /// Cleanup.
    /// </summary>
    private static List<string> mGlobalBuffer;
    /// <summary>
    /// Stays null when the builder uses the shared cache alone, which is why ClearBuffer and
    /// GetBufferSize test for null.
    /// </summary>
    private readonly List<string> mLocalBuffer;

    public BetterStringBuilder(int capacity, int bufferCapacity,
        BetterStringBuilderBufferType bufferType = BetterStringBuilderBufferType.LocalOnly)
    {
        mStringBuilder = new StringBuilder(capacity);
        mBufferType = bufferType;
        if (UsesLocal)
            mLocalBuffer = new List<string>(bufferCapacity < 1 ? 32 : bufferCapacity);
        if (UsesGlobal)
            EnsureGlobalBuffer();
    }

    private bool UsesLocal => mBufferType is BetterStringBuilderBufferType.LocalOnly or BetterStringBuilderBufferType.Both;

    /// <summary>
    /// A builder made with None also gets true here, because None and GlobalOnly have the same
    /// value 0.
    /// </summary>
    private bool UsesGlobal => mBufferType is BetterStringBuilderBufferType.GlobalOnly or BetterStringBuilderBufferType.Both;

    private static List<string> EnsureGlobalBuffer() => mGlobalBuffer ??= new List<string>(1024);

    /// <summary>Empties and drops the shared cache; the next builder that needs it makes it again.</summary>
    public static void Cleanup()
    {
        // Builders still alive may keep working after this, since ToString asks EnsureGlobalBuffer
        // for the list on each use instead of keeping a reference.
        mGlobalBuffer?.Clear();
        mGlobalBuffer = null;
    }

    internal static int GlobalBufferSize => mGlobalBuffer?.Count ?? 0;

    public void ClearBuffer() => mLocalBuffer?.Clear();

    public int GetBufferSize() => mLocalBuffer?.Count ?? 0;

    // Forwarders to the text builder.
    public char GetChar(int index) => mStringBuilder[index];
    public void SetChar(int index, char c) => mStringBuilder[index] = c;
    public int GetCapacity() => mStringBuilder.Capacity;
    public void SetCapacity(int capacity) => mStringBuilder.Capacity = capacity;
    public int GetLength() => mStringBuilder.Length;
    /// <summary>
    /// Shortening cuts the end off; lengthening pads with null characters.
    /// </summary>
    public void SetLength(int length) => mStringBuilder.Length = length;
    public int GetMaxCapacity() => mStringBuilder.MaxCapacity;
    public int EnsureCapacity(int capacity) => mStringBuilder.EnsureCapacity(capacity);
    public void CopyTo(int sourceIndex, char[] destination, int destinationIndex, int count) =>
        mStringBuilder.CopyTo(sourceIndex, destination, destinationIndex, count);
    public BetterStringBuilder Remove(int startIndex, int length) { mStringBuilder.Remove(startIndex, length); return this; }
    /// <summary>
    /// Empties the text but leaves the caches alone, so a reused builder can still hand back
    /// strings from earlier rounds.
    /// </summary>
    public BetterStringBuilder Clear() { mStringBuilder.Clear(); return this; }

    // ---- Append ----

    public BetterStringBuilder Append(bool value) { mStringBuilder.Append(value); return this; }
    public BetterStringBuilder Append(string value) { mStringBuilder.Append(value); return this; }
    public BetterStringBuilder Append(byte value) { AppendUnsigned(value); return this; }
    public BetterStringBuilder Append(long value) { AppendSigned(value); return this; }
    public BetterStringBuilder Append(double value, int precision) { AppendFixed(value, precision); return this; }
    public BetterStringBuilder Append(int value) { AppendSigned(value); return this; }
    /// <summary>
    /// The object's own ToString supplies the text, and null adds nothing.
    /// </summary>
    public BetterStringBuilder Append(object value) { mStringBuilder.Append(value); return this; }
    /// <summary>
    /// The float is widened to double first, so the digits are those of the widened value: 0.1f
    /// becomes about 0.1000000015 and gives 0.10 at precision 2.
    /// </summary>
    public BetterStringBuilder Append(float value, int precision) { AppendFixed(value, precision); return this; }
    public BetterStringBuilder Append(uint value) { AppendUnsigned(value); return this; }
    public BetterStringBuilder Append(char value) { mStringBuilder.Append(value); return this; }
    public BetterStringBuilder Append(ulong value) { AppendUnsigned(value); return this; }
    public BetterStringBuilder Append(ushort value) { AppendUnsigned(value); return this; }
    public BetterStringBuilder Append(short value) { AppendSigned(value); return this; }
    public BetterStringBuilder Append(char[] value) { mStringBuilder.Append(value); return this; }
    public BetterStringBuilder Append(char value, int repeatCount) { mStringBuilder.Append(value, repeatCount); return this; }
    public BetterStringBuilder Append(string value, int startIndex, int count) { mStringBuilder.Append(value, startIndex, count); return this; }
    public BetterStringBuilder Append(char[] value, int startIndex, int charCount) { mStringBuilder.Append(value, startIndex, charCount); return this; }

    /// <summary>
    /// Writes a bare line feed on every platform, not the platform's own line ending.
    /// </summary>
    public BetterStringBuilder AppendLine() { mStringBuilder.Append('\n'); return this; }
    public BetterStringBuilder AppendLine(string value) { mStringBuilder.Append(value).Append('\n'); return this; }

    // ---- AppendFormat: only "{0}", "{1}" and "{2}" are understood ----

    public BetterStringBuilder AppendFormat(string format, object arg0) =>
        Format(format, 1, arg0, null, null, 0, 0, 0, false);
    public BetterStringBuilder AppendFormat(string format, object arg0, object arg1) =>
        Format(format, 2, arg0, arg1, null, 0, 0, 0, false);
    public BetterStringBuilder AppendFormat(string format, object arg0, object arg1, object arg2) =>
        Format(format, 3, arg0, arg1, arg2, 0, 0, 0, false);
    public BetterStringBuilder AppendFormat(string format, int arg0) =>
        Format(format, 1, null, null, null, arg0, 0, 0, true);
    public BetterStringBuilder AppendFormat(string format, int arg0, int arg1) =>
        Format(format, 2, null, null, null, arg0, arg1, 0, true);
    public BetterStringBuilder AppendFormat(string format, int arg0, int arg1, int arg2) =>
        Format(format, 3, null, null, null, arg0, arg1, arg2, true);

    /// <summary>
    /// Shared by all AppendFormat overloads. The flag integers selects the i arguments, which are
    /// written without boxing, or the o arguments; count is how many of them are real. A slot
    /// number at or beyond count stays as plain text: "{0}-{1}" with the single argument 5 gives
    /// "5-{1}".
    /// </summary>
    private BetterStringBuilder Format(string format, int count, object o0, object o1, object o2,
        int i0, int i1, int i2, bool integers)
    {
        if (format == null)
            return this;
        var i = 0;
        while (i < format.Length)
        {
            var slot = -1;
            // A cheap test of the shape before the three comparisons; the length check keeps the
            // look-ahead inside the format.
            if (format[i] == '{' && i + 2 < format.Length && format[i + 2] == '}')
            {
                if (Matches(format, i, pattern0)) slot = 0;
                else if (Matches(format, i, pattern1)) slot = 1;
                else if (Matches(format, i, pattern2)) slot = 2;
            }
            if (slot >= 0 && slot < count)
            {
                if (integers)
                    AppendSigned(slot == 0 ? i0 : slot == 1 ? i1 : i2);
                else
                    mStringBuilder.Append(slot == 0 ? o0 : slot == 1 ? o1 : o2);
                // Each slot is three characters long, so the scan continues right behind the
                // closing brace and inserted text is not scanned for slots.
                i += 3;
            }
            else
            {
                // Braces have no escape form: in "{{0}}" the first brace is copied, the inner
                // "{0}" is replaced and the last brace is copied, so 5 gives "{5}".
                mStringBuilder.Append(format[i]);
                i++;
            }
        }
        return this;
    }

    /// <summary>
    /// Compares in place by character code, without cutting a substring out of the format.
    /// </summary>
    private static bool Matches(string text, int at, string pattern) =>
        string.CompareOrdinal(text, at, pattern, 0, pattern.Length) == 0;

    // ---- numbers digit by digit ----

    private void AppendUnsigned(ulong value)
    {
        // Zero needs its own case, because the loop below would write no digit for it.
        if (value == 0)
        {
            mStringBuilder.Append('0');
            return;
        }
        var start = mStringBuilder.Length;
        while (value > 0)
        {
            // The lowest digit comes out first: 120 is written as 0, 2, 1 and the reversal from
            // start turns it into 120. Text before start is not touched.
            mStringBuilder.Append((char)('0' + (int)(value % 10)));
            value /= 10;
        }
        Wrap(start, mStringBuilder.Length - 1);
    }

    /// <summary>
    /// For -5 the sum value + 1 is -4, negated 4, and adding one after the cast gives 5 behind the
    /// minus sign.
    /// </summary>
    private void AppendSigned(long value)
    {
        if (value < 0)
        {
            mStringBuilder.Append('-');
            // Magnitude without overflow for long.MinValue.
            AppendUnsigned((ulong)(-(value + 1)) + 1);
        }
        else
        {
            AppendUnsigned((ulong)value);
        }
    }

    /// <summary>Fixed-point with <paramref name="precision"/> decimals, rounded half away from zero; no point for precision 0.</summary>
    private void AppendFixed(double value, int precision)
    {
        // A negative precision counts as 0.
        if (precision < 0)
            precision = 0;
        var magnitude = Math.Abs(value);
        if (double.IsNaN(value) || double.IsInfinity(value) || magnitude >= 9e18)
        {
            // Beyond what the integer writer holds: let the runtime format it.
            mStringBuilder.Append(value.ToString("F" + precision, CultureInfo.InvariantCulture));
            return;
        }
        // The sign follows the value before rounding, so -0.001 at precision 2 becomes -0.00.
        if (value < 0)
            mStringBuilder.Append('-');
        var whole = (ulong)magnitude;
        var fraction = magnitude - whole;
        // Taken after the sign, so that a carry out of the front digit lands between the minus and
        // the number.
        var start = mStringBuilder.Length;
        AppendUnsigned(whole);
        if (precision > 0)
            mStringBuilder.Append('.');
        for (var i = 0; i < precision; i++)
        {
            // Each round moves one decimal in front of the point, writes it and keeps the rest.
            // For 2.125 at precision 2 this writes 1 and 2 and leaves 0.5.
            fraction *= 10;
            var digit = (int)fraction;
            fraction -= digit;
            mStringBuilder.Append((char)('0' + digit));
        }
        // The first decimal not written decides: 2.125 leaves 0.5, which gives 5 and turns 2.12
        // into 2.13. At precision 0 the same test turns 2.5 into 3.
        if ((int)(fraction * 10) >= 5)
            RoundUp(start);
    }

    // Adds one in the last written digit, carrying towards the front of the number that begins at start.
    private void RoundUp(int start)
    {
        // Stops at start so that digits belonging to earlier text are not changed. For -9.96 at
        // precision 1 the buffer holds -9.9; both nines become 0, the point is skipped, and the
        // insert below the loop gives -10.0.
        for (var i = mStringBuilder.Length - 1; i >= start; i--)
        {
            var c = mStringBuilder[i];
            if (c == '.')
                continue;
            if (c != '9')
            {
                mStringBuilder[i] = (char)(c + 1);
                return;
            }
            mStringBuilder[i] = '0';
        }
        // Reached when all digits were nines, so the number grows by one place.
        mStringBuilder.Insert(start, '1');
    }

    // Reverses the characters from start to end (both included) in place.
    private void Wrap(int start, int end)
    {
        while (start < end)
        {
            (mStringBuilder[start], mStringBuilder[end]) = (mStringBuilder[end], mStringBuilder[start]);
            start++;
            end--;
        }
    }

    // Rotates the characters from start to the end right by count: three in-place reversals.
    private void LoopShift(int start, int count)
    {
        var end = mStringBuilder.Length - 1;
        // Example with "abcd12", start 1 and count 2: reversing the old part gives "adcb12",
        // reversing the new part gives "adcb21", and reversing both together gives "a12bcd".
        Wrap(start, end - count);
        Wrap(end - count + 1, end);
        Wrap(start, end);
    }

    // ---- Insert: append at the end, then rotate into place ----

    private int BeginInsert(int index)
    {
        // Checked before anything is appended, so a bad index leaves the content as it was. The
        // length returned marks where the new characters will begin and must be passed on to
        // EndInsert.
        CheckIndex(index);
        return mStringBuilder.Length;
    }

    private BetterStringBuilder EndInsert(int index, int before)
    {
        var added = mStringBuilder.Length - before;
        // Nothing needs to move when no characters were added or when the insert was at the end.
        if (added > 0 && index < before)
            LoopShift(index, added);
        return this;
    }

    public BetterStringBuilder Insert(int index, bool value)
    {
        var before = BeginInsert(index);
        mStringBuilder.Append(value);
        return EndInsert(index, before);
    }

    /// <summary>
    /// Text that already exists goes straight to the runtime's insert; the append-and-rotate route
    /// serves values whose characters are still to be produced.
    /// </summary>
    public BetterStringBuilder Insert(int index, string value) { CheckIndex(index); mStringBuilder.Insert(index, value); return this; }

    public BetterStringBuilder Insert(int index, byte value)
    {
        var before = BeginInsert(index);
        AppendUnsigned(value);
        return EndInsert(index, before);
    }

    public BetterStringBuilder Insert(int index, long value)
    {
        var before = BeginInsert(index);
        AppendSigned(value);
        return EndInsert(index, before);
    }

    public BetterStringBuilder Insert(int index, double value, int precision)
    {
        var before = BeginInsert(index);
        // Rounding may lengthen the number while it is being written, so EndInsert measures the
        // added length afterwards.
        AppendFixed(value, precision);
        return EndInsert(index, before);
    }

    public BetterStringBuilder Insert(int index, int value)
    {
        var before = BeginInsert(index);
        AppendSigned(value);
        return EndInsert(index, before);
    }

    public BetterStringBuilder Insert(int index, object value) { CheckIndex(index); mStringBuilder.Insert(index, value); return this; }
    public BetterStringBuilder Insert(int index, float value, int precision)
    {
        var before = BeginInsert(index);
        AppendFixed(value, precision);
        return EndInsert(index, before);
    }

    public BetterStringBuilder Insert(int index, uint value)
    {
        var before = BeginInsert(index);
        AppendUnsigned(value);
        return EndInsert(index, before);
    }

    public BetterStringBuilder Insert(int index, char value) { CheckIndex(index); mStringBuilder.Insert(index, value); return this; }
    public BetterStringBuilder Insert(int index, ulong value)
    {
        var before = BeginInsert(index);
        AppendUnsigned(value);
        return EndInsert(index, before);
    }

    public BetterStringBuilder Insert(int index, ushort value)
    {
        var before = BeginInsert(index);
        AppendUnsigned(value);
        return EndInsert(index, before);
    }

    public BetterStringBuilder Insert(int index, short value)
    {
        var before = BeginInsert(index);
        AppendSigned(value);
        return EndInsert(index, before);
    }

    public BetterStringBuilder Insert(int index, char[] value) { CheckIndex(index); mStringBuilder.Insert(index, value); return this; }
    public BetterStringBuilder Insert(int index, char value, int repeatCount)
    {
        var before = BeginInsert(index);
        mStringBuilder.Append(value, repeatCount);
        return EndInsert(index, before);
    }

    public BetterStringBuilder Insert(int index, string value, int startIndex, int count)
    {
        var before = BeginInsert(index);
        // Appending the wanted range directly avoids creating a substring for it.
        mStringBuilder.Append(value, startIndex, count);
        return EndInsert(index, before);
    }

    public BetterStringBuilder Insert(int index, char[] value, int startIndex, int charCount) { CheckIndex(index); mStringBuilder.Insert(index, value, startIndex, charCount); return this; }

    private void CheckIndex(int index)
    {
        // The unsigned cast turns a negative index into a very large number, so one comparison
        // covers both ends. An index equal to the length is allowed and means the end.
        if ((uint)index > (uint)mStringBuilder.Length)
            throw new ArgumentOutOfRangeException(nameof(index));
    }

    // ---- Replace, case ----

    public BetterStringBuilder Replace(string oldValue, string newValue) { mStringBuilder.Replace(oldValue, newValue); return this; }
    public BetterStringBuilder Replace(string oldValue, string newValue, int startIndex, int count) { mStringBuilder.Replace(oldValue, newValue, startIndex, count); return this; }
    public BetterStringBuilder Replace(char oldChar, char newChar) { mStringBuilder.Replace(oldChar, newChar); return this; }
    public BetterStringBuilder Replace(char oldChar, char newChar, int startIndex, int count) { mStringBuilder.Replace(oldChar, newChar, startIndex, count); return this; }

    /// <summary>
    /// Works character by character with the invariant rules, so the length stays the same and the
    /// result does not depend on the machine's culture.
    /// </summary>
    public BetterStringBuilder ToLower()
    {
        for (var i = 0; i < mStringBuilder.Length; i++)
            mStringBuilder[i] = char.ToLowerInvariant(mStringBuilder[i]);
        return this;
    }

    public BetterStringBuilder ToUpper()
    {
        for (var i = 0; i < mStringBuilder.Length; i++)
            mStringBuilder[i] = char.ToUpperInvariant(mStringBuilder[i]);
        return this;
    }

    // ---- comparisons ----

    public bool Equals(StringBuilder other) => other != null && mStringBuilder.Equals(other);

    public bool Equals(BetterStringBuilder other) => other != null && mStringBuilder.Equals(other.mStringBuilder);

    /// <summary>
    /// Compares over a span, so no string is built from the content; null counts as not equal.
    /// </summary>
    public bool Equals(string text) => text != null && mStringBuilder.Equals(text.AsSpan());

    /// <summary>The whole content equals the part of <paramref name="text"/> from start, length characters long.</summary>
    public bool Equals(string text, int start, int length) =>
        text != null && mStringBuilder.Equals(text.AsSpan(start, length));

    /// <summary>The part of the content from start, length characters long, equals the whole of <paramref name="text"/>.</summary>
    public bool PartEquals(int start, int length, string text)
    {
        // The length test comes first, so cached texts of another length are passed over without
        // reading a character.
        if (text == null || text.Length != length)
            return false;
        for (var i = 0; i < length; i++)
        {
            if (mStringBuilder[start + i] != text[i])
                return false;
        }
        return true;
    }

    // ---- results ----

    public override string ToString() => ToString(0, mStringBuilder.Length);

    /// <summary>The part from start, length characters long, as a text; an equal text already cached comes back as that same object.</summary>
    public string ToString(int start, int length)
    {
        // The first test guarantees that the subtraction in the second is not negative. With 5
        // characters and start 2, a length of 4 exceeds the remaining 3 and throws; negative
        // values fail through the cast.
        if ((uint)start > (uint)mStringBuilder.Length || (uint)length > (uint)(mStringBuilder.Length - start))
            throw new ArgumentOutOfRangeException(nameof(length));
        // Empty results bypass the caches and take up no entry.
        if (length == 0)
            return string.Empty;
        // A hit here returns at once, so the shared list is neither searched nor given the text.
        if (UsesLocal && Find(mLocalBuffer, start, length) is { } local)
            return local;
        if (UsesGlobal && Find(EnsureGlobalBuffer(), start, length) is { } shared)
            return shared;
        // A new string is allocated here, after the caches in use have missed.
        var text = mStringBuilder.ToString(start, length);
        if (UsesLocal && mLocalBuffer.Count < POOL_SIZE_LIMIT)
            mLocalBuffer.Add(text);
        // The list cannot be null at this point, because the lookup above has just called
        // EnsureGlobalBuffer.
        if (UsesGlobal && mGlobalBuffer.Count < POOL_SIZE_LIMIT)
            mGlobalBuffer.Add(text);
        return text;
    }

    private string Find(List<string> cache, int start, int length)
    {
        // A plain scan from the oldest entry, so results that differ every time cost a pass over
        // the whole cache, up to its limit, on each ToString.
        foreach (var text in cache)
        {
            if (PartEquals(start, length, text))
                return text;
        }
        return null;
    }
}
