/*
 * Checks the deciphering routines of GameUtility and the helpers that open a bundle from fetched
 * bytes. Enciphered builds the input by hand from a fixed key, so expected results do not depend
 * on the code under test. The cases cover the copying decoder, the in-place one, the choice by
 * edition, and damaged input.
 */
using Engine;
using nkorvu;

namespace Host.Tests.Assets;

public class UnscrambleTests : IDisposable
{
    private readonly AssetsWorld _w = new();
    public void Dispose() => _w.Dispose();

    private static readonly byte[] Key = [11, 22, 33, 44, 55, 66, 77, 88, 99, 111];

    /// <summary>
    /// Bytes 0-1 hold the strategy, 2-11 the key and 12-15 the filler length; filler and payload
    /// follow. The key index counts from the payload start, not the file start: with 7 filler bytes
    /// the payload begins at offset 23 and still uses Key[0] there.
    /// </summary>
    private static byte[] Enciphered(byte[] plain, byte[] filler, short strategy = 1)
    {
        var bytes = new byte[16 + filler.Length + plain.Length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 2), strategy);
        Key.CopyTo(bytes, 2);
        BitConverter.TryWriteBytes(bytes.AsSpan(12, 4), filler.Length);
        filler.CopyTo(bytes, 16);
        for (int i = 0; i < plain.Length; i++) bytes[16 + filler.Length + i] = (byte)(plain[i] ^ Key[i % 10]);
        return bytes;
    }

    /// <summary>
    /// The cast wraps at 256, for example i = 37 gives 262 and so 6, which keeps the pattern varied
    /// over long payloads.
    /// </summary>
    private static byte[] Plain(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + 3)).ToArray();

    [Theory]
    [InlineData(25, 0)]
    [InlineData(25, 7)]
    [InlineData(0, 0)]
    [InlineData(0, 5)]
    [InlineData(319, 1)]
    [InlineData(320, 0)]
    [InlineData(321, 3)]
    [InlineData(4099, 64)]
    public void Deciphers_the_payload_after_any_filler_with_the_key_cycling_from_the_payload_start(int length, int fillerLength)
    {
        var plain = Plain(length);
        var filler = Enumerable.Repeat((byte)0xAB, fillerLength).ToArray();
        var input = Enciphered(plain, filler);
        var copy = (byte[])input.Clone();
        Assert.Equal(plain, GameUtility.DecodeStategy1(input));
        // The copying decoder must leave its input alone; the in-place call below also needs these
        // bytes still enciphered.
        Assert.Equal(copy, input);

        // The unpacker deciphers inside the fetched bytes: the same payload, the filler left as it was.
        Setting.platformName = "KorvuS1";
        Assert.True(GameUtility.TryDecodeABInPlace(input, out var inPlace));
        Assert.Same(input, inPlace.Array);
        Assert.Equal(plain, inPlace.ToArray());
        // The first 16 bytes and the filler are compared with the clone, because the in-place
        // decoder may change only the payload.
        Assert.Equal(copy.AsSpan(0, 16 + fillerLength).ToArray(), input.AsSpan(0, 16 + fillerLength).ToArray());
    }

    [Fact]
    public void Payload_bytes_0_10_20_use_key_byte_0_and_9_19_use_key_byte_9()
    {
        var zeros = new byte[25];
        var input = Enciphered(zeros, []);
        // Enciphering zeros leaves the key stream itself in the payload.
        Assert.Equal(Key[0], input[16 + 0]);
        Assert.Equal(Key[0], input[16 + 10]);
        Assert.Equal(Key[0], input[16 + 20]);
        Assert.Equal(Key[9], input[16 + 9]);
        Assert.Equal(Key[9], input[16 + 19]);
        Assert.Equal(zeros, GameUtility.DecodeStategy1(input));
    }

    [Theory]
    [InlineData(new byte[] { 2, 0 }, "2")]
    [InlineData(new byte[] { 0xFF, 0xFF, 1, 2, 3 }, "-1")]
    public void Another_strategy_answers_none_with_an_engine_error(byte[] bytes, string value)
    {
        Assert.Null(GameUtility.DecodeStategy1(bytes));
        Assert.Equal([" DecodeStategy1 failed of statege " + value], _w.Log.Errors);
    }

    /// <summary>
    /// In order: too short for a strategy, cut inside the key, cut at 18 although the filler runs
    /// to 19, a filler length of -17 that would start the payload at -1, and one so large that
    /// adding 16 overflows a 32-bit int.
    /// </summary>
    public static TheoryData<byte[]> Damaged() => new()
    {
        new byte[] { 1 },
        new byte[] { 1, 0, 1, 2, 3, 4, 5, 6, 7, 8 },
        Truncate(Enciphered(Plain(4), [1, 2, 3]), 18),
        WithSkip(Enciphered(Plain(4), []), -17),
        WithSkip(Enciphered(Plain(4), []), int.MaxValue),
    };

    private static byte[] Truncate(byte[] b, int n) => b[..n];

    private static byte[] WithSkip(byte[] b, int skip)
    {
        // This changes the array it was given, which is fine because Enciphered returns a new one
        // on each call.
        BitConverter.TryWriteBytes(b.AsSpan(12, 4), skip);
        return b;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_bytes_raise_to_the_caller(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => GameUtility.DecodeStategy1(bytes));
        // Null raises its own exception type, apart from the one for damaged content.
        Assert.Throws<ArgumentNullException>(() => GameUtility.DecodeStategy1(null));
    }

    [Theory]
    [InlineData("TEST", false)]
    [InlineData("VTKorvu", false)]
    [InlineData("NoSuchEdition", false)]
    [InlineData("KorvuS1", true)]
    public void DecodeAB_deciphers_only_for_the_edition_that_ships_enciphered_bundles(string edition, bool deciphers)
    {
        Setting.platformName = edition;
        var input = Enciphered(Plain(30), [9]);
        var output = GameUtility.DecodeAB(input);
        if (deciphers) Assert.Equal(Plain(30), output);
        else Assert.Same(input, output);
        // Null input is tried only for editions that do not decipher, and it comes back as null.
        Assert.Null(deciphers ? null : GameUtility.DecodeAB(null));
    }

    [Fact]
    public void Memory_loaders_open_the_request_bytes_as_they_are()
    {
        Assert.Null(GameUtility.LoadABFromMemory(null));
        Assert.Null(GameUtility.LoadABFromMemoryAsync(null));
        var path = Path.Combine(_w.Folders.Temporary, "b.assetbundle");
        File.WriteAllBytes(path, new BundleWriter().AddText("t", "x").ToBytes());
        var www = WebRequest.Get(path);
        // The request must have finished before its bytes can be opened, first directly and then
        // through the asynchronous call.
        Assert.True(_w.Loop.RunUntil(() => www.IsDone, 600));
        Assert.Equal("x", GameUtility.LoadABFromMemory(www).LoadAsset<TextAsset>("t").Text);
        var open = GameUtility.LoadABFromMemoryAsync(www);
        Assert.True(_w.Loop.RunUntil(() => open.IsDone, 10));
        Assert.NotNull(open.Bundle);
    }
}
