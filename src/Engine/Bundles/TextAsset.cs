using System.Text;

namespace Engine;

/// <summary>A text asset: the raw bytes of a file, with its text decoded on demand.</summary>
public sealed class TextAsset : EngineObject
{
    private string _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? "";
        Bytes = bytes ?? Array.Empty<byte>();
    }

    public byte[] Bytes { get; }

    /// <summary>UTF-8, honouring a byte-order mark when the bytes start with one.</summary>
    public string Text => _text ??= Decode(Bytes);

    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, false), Encoding.UTF8, true);
        return reader.ReadToEnd();
    }

    public override string ToString() => Text;
}
