using System.Text;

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
            Engine.Log.Error("Input string is too short: " + input + ", but want starts at " + startPos);
            return null;
        }

        var columns = new StringBuilder[splitCount];
        for (int j = 0; j < splitCount; j++)
            columns[j] = new StringBuilder(length / splitCount + 1);
        for (int i = 0; i < length; i++)
        {
            int p = startPos + i;
            if (p >= length)
                p -= length;
            columns[i % splitCount].Append(input[p]);
        }

        var result = new string[splitCount];
        for (int j = 0; j < splitCount; j++)
            result[j] = columns[j].ToString();
        return result;
    }

    /// <summary>The encoded text (columns joined), or the empty text when the input is not longer than n.</summary>
    public static string EncodeString(string input, int splitCount, int startPos)
    {
        if (input.Length > splitCount)
        {
            var columns = EncodeStringToArray(input, splitCount, startPos);
            return columns == null ? "" : string.Concat(columns);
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

    public static string DecodeString(string encoded, int splitCount, int startPos)
    {
        int length = encoded.Length;
        int q = length / splitCount;
        int r = length % splitCount;
        var columns = new string[splitCount];
        int offset = 0;
        for (int j = 0; j < splitCount; j++)
        {
            int size = j < r ? q + 1 : q;
            columns[j] = encoded.Substring(offset, size);
            offset += size;
        }
        return DecodeString(columns, splitCount, startPos);
    }
}
