using System.Text;
using Scripting;

namespace nkorvu;

/// <summary>Texts to bytes and back, byte copies and query-text tables.</summary>
[LuaType]
public class DataUtils
{
    public DataUtils() { }

    /// <summary>Copies count bytes; overlapping ranges of one array copy as if through a buffer.</summary>
    public static void CopyBytes(byte[] target, int targetOffset, byte[] source, int sourceOffset, int count) =>
        Buffer.BlockCopy(source, sourceOffset, target, targetOffset, count);

    public static byte[] StringToBytes(string str) => Encoding.Default.GetBytes(str);

    public static byte[] StringToUTFBytes(string str) => Encoding.UTF8.GetBytes(str);

    /// <summary>The bytes as text, with white space cut from both ends.</summary>
    public static string BytesToString(byte[] bytes) => Encoding.Default.GetString(bytes).Trim();

    /// <summary>The table of a key=value&amp;key=value text; the first value of a key wins. Null for an empty text.</summary>
    public static Dictionary<string, string> HttpGetInfo(string info)
    {
        if (string.IsNullOrEmpty(info))
            return null;
        var table = new Dictionary<string, string>();
        foreach (var piece in info.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length < 2)
                continue;
            table.TryAdd(parts[0], parts[1]);
        }
        return table;
    }
}
