/*
 * Checks how a font path is chosen and how a font collection is turned into a single plain font.
 * The lookup tests pass in the candidate paths and a fallback callback, so the result does not
 * depend on installed fonts. The collection tests share a tiny hand-built byte array from
 * `Collection`, which one test converts and another damages in two ways.
 */
using System.Buffers.Binary;
using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>Font lookup and collection handling; these need no display.</summary>
public sealed class FontFileTests
{
    [Fact]
    public void A_missing_font_names_the_debian_package_to_install()
    {
        // The sole candidate does not exist and the callback finds nothing, so the lookup has to
        // throw.
        var e = Assert.Throws<FileNotFoundException>(() =>
            FontLocator.Find(null, new[] { "/nonexistent/a.ttc" }, () => null));
        Assert.Contains("apt-get install fonts-wqy-microhei", e.Message);

        // With an explicitly chosen path that is missing, the message must name the variable that
        // sets it. Without candidates, the callback's path is returned as it is.
        var chosen = Assert.Throws<FileNotFoundException>(() => FontLocator.Find("/nonexistent/chosen.ttf", Array.Empty<string>(), () => null));
        Assert.Contains(FontLocator.OverrideVariable, chosen.Message);
        Assert.Equal("/x.ttf", FontLocator.Find(null, Array.Empty<string>(), () => "/x.ttf"));
    }

    /// <summary>A collection of one face with two tables, laid out as collections are: header, directory, tables.</summary>
    private static byte[] Collection()
    {
        // 68 bytes: a 12-byte header, one 4-byte face offset, the face's 12-byte directory header
        // at 16, two 16-byte table records at 28, and the table data at 60.
        var b = new byte[12 + 4 + 12 + 32 + 8];
        "ttcf"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 16); // first face's directory
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(20), 2);
        for (int i = 0; i < 2; i++)
        {
            // The records start at 28 and 44. They point at offsets 60 and 64 with a length of 4,
            // so the tables hold "ABCD" and "EFGH".
            int rec = 28 + 16 * i;
            (i == 0 ? "cmap"u8 : "head"u8).CopyTo(b.AsSpan(rec));
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(rec + 8), (uint)(60 + 4 * i));
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(rec + 12), 4);
        }
        "ABCDEFGH"u8.CopyTo(b.AsSpan(60));
        return b;
    }

    [Fact]
    public void The_first_face_of_a_collection_becomes_a_plain_font_with_the_same_tables()
    {
        var ttc = Collection();
        Assert.True(FontFile.IsCollection(ttc));
        var ttf = FontFile.FirstFace(ttc);
        // A plain font starts with the directory itself: version at 0, table count at 4, first
        // record at 12 with its data offset 8 bytes in. The offset is followed rather than
        // assumed, so the tables may lie anywhere.
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(ttf));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4)));
        Assert.Equal("cmap", System.Text.Encoding.ASCII.GetString(ttf, 12, 4));
        uint offset = BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(12 + 8));
        Assert.Equal("ABCD", System.Text.Encoding.ASCII.GetString(ttf, (int)offset, 4));
    }

    [Fact]
    public void A_collection_whose_tables_would_be_overwritten_is_refused()
    {
        var ttc = Collection();
        // A directory for two tables takes 12 + 2 * 16 = 44 bytes from the start, so data at 20
        // would collide with it.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(28 + 8), 20); // a table inside the new directory's space
        Assert.Throws<InvalidDataException>(() => FontFile.FirstFace(ttc));
        // The cut keeps the table count of 2 but ends before the first record at 28.
        var cut = Collection()[..24];
        Assert.Throws<InvalidDataException>(() => FontFile.FirstFace(cut));
    }
}
