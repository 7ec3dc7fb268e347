/*
 * Checks Bundle.FindDamage, which answers null for a whole bundle and otherwise a text that says
 * what is wrong. Sample builds the good bytes; the tests then replace them, cut them short or flip
 * them one byte at a time. ReadAll opens a bundle and copies out its assets, which lets the flip
 * test judge the bytes that FindDamage lets through.
 */
namespace Engine.Tests.Bundles;

/// <summary>Telling a whole bundle from damaged bytes before anyone stores or opens them.</summary>
public class BundleDamageTests
{
    // A compressed text and a stored (uncompressed) texture entry: flips in stored data pass the
    // archive's own reading unnoticed, so only the checksum can catch them.
    private static byte[] Sample() => new BundleWriter()
        .AddText("Lua/Main.lua.bytes", "print('hello')\n" + new string('x', 300))
        .AddTexture("tex.png", TestPng.Encode(4, 4, Enumerable.Repeat((byte)200, 64).ToArray()))
        .ToBytes();

    /// <summary>
    /// Each label picks its bytes in the switch below. The default arm serves the archive without
    /// an index, so a new label without an arm of its own would silently test that case again.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("random bytes")]
    [InlineData("first half")]
    [InlineData("all but the last byte")]
    [InlineData("an archive without an index")]
    public void Bytes_that_are_no_whole_bundle_are_named_damaged(string kind)
    {
        byte[] good = Sample();
        byte[] bad = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "random bytes" => RandomBytes(478, 1),
            "first half" => good[..(good.Length / 2)],
            "all but the last byte" => good[..^1],
            _ => ZipWithoutIndex(),
        };
        Assert.NotNull(Bundle.FindDamage(bad));
    }

    [Fact]
    public void A_whole_bundle_has_no_damage_and_stays_unopened()
    {
        // Compared again at the end, because checking bytes must not leave a bundle open. The
        // required name is also given in other letter case and still has to be found.
        int open = Bundle.GetAllLoadedBundles().Length;
        Assert.Null(Bundle.FindDamage(Sample()));
        Assert.Null(Bundle.FindDamage(Sample(), "LUA/main.lua.bytes"));
        Assert.Equal(open, Bundle.GetAllLoadedBundles().Length);
    }

    [Fact]
    public void A_whole_bundle_without_the_required_asset_says_so()
    {
        // The bytes are whole, yet the answer is not null: with a required name, null also means
        // that the asset is there.
        Assert.Equal("it holds no map.bytes", Bundle.FindDamage(Sample(), "map.bytes"));
    }

    /// <summary>
    /// Not every flip has to be reported. One that passes is allowed if all assets still read back
    /// with the same names and bytes, so no changed asset gets through unreported.
    /// </summary>
    [Fact]
    public void Every_flipped_byte_that_changes_an_asset_is_found()
    {
        byte[] good = Sample();
        var expected = ReadAll(good);
        for (int i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            // XOR with a value other than zero changes any byte, so no round tests the good bytes
            // by accident.
            bad[i] ^= 0x5A;
            if (Bundle.FindDamage(bad) != null) continue;
            // Passed as whole: then it must read back exactly as the original (a flip in a date, say).
            Assert.True(ReadAll(bad) is { } got && got.Count == expected.Count &&
                        got.All(kv => expected.TryGetValue(kv.Key, out var e) && e.SequenceEqual(kv.Value)),
                $"flip at {i} of {good.Length} passed and changed the assets");
        }
    }

    /// <summary>
    /// Answers null when the bytes do not open, which fails the pattern in the flip test.
    /// ToDictionary reads all assets at once, so the unload in the finally block comes after the
    /// last read.
    /// </summary>
    private static Dictionary<string, byte[]> ReadAll(byte[] bytes)
    {
        var b = Bundle.LoadFromMemory(bytes);
        if (b == null) return null;
        try { return b.GetAllAssetNames().ToDictionary(n => n, n => b.ReadAssetBytes(n)); }
        finally { b.Unload(true); }
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run.
    /// </summary>
    private static byte[] RandomBytes(int n, int seed)
    {
        var bytes = new byte[n];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] ZipWithoutIndex()
    {
        var ms = new MemoryStream();
        // The archive writes its directory when disposed, so the bytes are taken after this block;
        // the last argument keeps the stream open until then.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
        using (var s = zip.CreateEntry("a.txt").Open())
            s.Write("a"u8);
        return ms.ToArray();
    }
}
