/// <summary>
/// Column text codec: rotates a text left by a start position, writes it in rows of n units and
/// reads it out column by column. Keeps a few texts from standing in plain form.
/// </summary>
public class StringHelper
{
    public StringHelper() { }

    /// <summary>The n columns of the encoded input, or null when the start position is past the end.</summary>
    public static string[] EncodeStringToArray(string input, int splitCount, int startPos)
    {
        int length = input.Length;
        if (length < startPos)
        {
            LogStartTooFar(input, startPos);
            return null;
        }

        var columns = new string[splitCount];
        for (int j = 0; j < splitCount; j++)
            columns[j] = string.Create(ColumnLength(length, splitCount, j), (input, splitCount, startPos, j), FillColumn);
        return columns;
    }

    private static void LogStartTooFar(string input, int startPos) =>
        Engine.Log.Error("Input string is too short: " + input + ", but want starts at " + startPos);

    private static int ColumnLength(int length, int splitCount, int column) =>
        length / splitCount + (column < length % splitCount ? 1 : 0);

    // Column j holds the units i = j, j + n, j + 2n, ... of the rotated input.
    private static void FillColumn(Span<char> column, (string Input, int SplitCount, int StartPos, int Column) a)
    {
        int length = a.Input.Length;
        int i = a.Column;
        for (int k = 0; k < column.Length; k++, i += a.SplitCount)
        {
            int p = a.StartPos + i;
            if (p >= length)
                p -= length;
            column[k] = a.Input[p];
        }
    }

    /// <summary>The encoded text (columns joined), or the empty text when the input is not longer than n.</summary>
    public static string EncodeString(string input, int splitCount, int startPos)
    {
        if (input.Length > splitCount)
        {
            if (input.Length < startPos)
            {
                LogStartTooFar(input, startPos);
                return "";
            }
            return string.Create(input.Length, (input, splitCount, startPos), static (output, a) =>
            {
                int offset = 0;
                for (int j = 0; j < a.splitCount; j++)
                {
                    var column = output.Slice(offset, ColumnLength(a.input.Length, a.splitCount, j));
                    FillColumn(column, (a.input, a.splitCount, a.startPos, j));
                    offset += column.Length;
                }
            });
        }

        Engine.Log.Error("Input string is too short, " + input);
        return "";
    }

    public static string DecodeString(string[] columns, int splitCount, int startPos)
    {
        int length = 0;
        foreach (var column in columns)
            length += column.Length;

        var output = new char[length];
        for (int j = 0; j < columns.Length; j++)
        {
            var column = columns[j];
            for (int k = 0; k < column.Length; k++)
            {
                int p = startPos + j + k * splitCount;
                if (p >= length)
                    p -= length;
                output[p] = column[k];
            }
        }
        return new string(output);
    }

    /// <summary>Decodes the joined columns: the first L mod n columns are one unit longer than the others.</summary>
    public static string DecodeString(string encoded, int splitCount, int startPos)
    {
        return string.Create(encoded.Length, (encoded, splitCount, startPos), static (output, a) =>
        {
            int length = a.encoded.Length;
            int offset = 0;
            for (int j = 0; j < a.splitCount; j++)
            {
                int size = ColumnLength(length, a.splitCount, j);
                for (int k = 0; k < size; k++)
                {
                    int p = a.startPos + j + k * a.splitCount;
                    if (p >= length)
                        p -= length;
                    output[p] = a.encoded[offset + k];
                }
                offset += size;
            }
        });
    }
}
