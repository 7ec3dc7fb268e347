using System.Text;
using nkorvu;
using RSA;

namespace Host.Tests.Core;

public sealed class RsaKeysFixture
{
    public RSAHelper.RSAKey Keys { get; } = RSAHelper.GetRASKey();
    public RSAHelper.RSAKey OtherKeys { get; } = RSAHelper.GetRASKey();
}

public class RSAHelperTests : IClassFixture<RsaKeysFixture>, IDisposable
{
    // n = 61 * 53, e = 17, d = 2753: small enough to check by hand.
    private const string TinyPublic = "AREMoQ==";
    private const string TinyPrivate = "AgrBDKE=";

    private readonly RSAHelper.RSAKey _keys;
    private readonly RSAHelper.RSAKey _other;
    private readonly LogCapture _log = new();

    public RSAHelperTests(RsaKeysFixture fixture)
    {
        _keys = fixture.Keys;
        _other = fixture.OtherKeys;
    }

    public void Dispose() => _log.Dispose();

    [Fact]
    public void KnownBlock_MatchesTheWireForm()
    {
        Assert.Equal("AE6", RSAHelper.EncryptString("A", TinyPublic));      // 65^17 mod 3233 = 2790
        Assert.Equal("A", RSAHelper.DecryptString("AE6", TinyPrivate));
        Assert.Equal("A", RSAHelper.DecryptString("ae6", TinyPrivate));
    }

    [Fact]
    public void KeyTexts_CarryExponentLengthExponentAndTheSharedModulus()
    {
        var pub = Convert.FromBase64String(_keys.PublicKey);
        var priv = Convert.FromBase64String(_keys.PrivateKey);
        var pubModulus = pub.AsSpan(1 + pub[0]).ToArray();
        var privModulus = priv.AsSpan(1 + priv[0]).ToArray();

        Assert.Equal(128, pubModulus.Length);
        Assert.True(pubModulus[0] >= 0x80); // a full 1024-bit modulus
        Assert.Equal(pubModulus, privModulus);
        Assert.Equal(1 + pub[0] + 128, pub.Length);
        Assert.NotEqual(_keys.PublicKey, _other.PublicKey);
    }

    public static IEnumerable<object[]> PlainTexts() => new[]
    {
        new object[] { "a" },
        new object[] { "d41d8cd98f00b204e9800998ecf8427e" },
        new object[] { new string('~', 117) },
        new object[] { "版本 1.0.3" },
    };

    [Theory]
    [MemberData(nameof(PlainTexts))]
    public void RoundTrip_BothDirections(string text)
    {
        var signed = RSAHelper.EncryptString(text, _keys.PrivateKey);
        Assert.Matches("^[0-9A-F]+$", signed);
        Assert.DoesNotMatch("^0", signed);
        Assert.Equal(text, RSAHelper.DecryptString(signed, _keys.PublicKey));

        var sealedText = RSAHelper.EncryptString(text, _keys.PublicKey);
        Assert.Equal(text, RSAHelper.DecryptString(sealedText, _keys.PrivateKey));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void SignatureOfAnMd5Text_ChecksOnlyWithItsOwnKey()
    {
        var md5 = GameUtility.GetBytesMD5(Encoding.UTF8.GetBytes("return 1"));
        var signature = RSAHelper.EncryptString(md5, _keys.PrivateKey);

        Assert.Equal(md5, RSAHelper.DecryptString(signature, _keys.PublicKey));
        Assert.NotEqual(md5, RSAHelper.DecryptString(signature, _other.PublicKey));
        Assert.NotEqual(md5, RSAHelper.DecryptString(RSAHelper.EncryptString(md5, _other.PrivateKey), _keys.PublicKey));
    }

    [Theory]
    [InlineData("@{0}")]
    [InlineData("{0}@")]
    [InlineData("@@{0}@@")]
    [InlineData(" {0}\t")]
    public void EmptyPiecesAndBlanksAroundABlockAreIgnored(string form)
    {
        var signed = RSAHelper.EncryptString("1.0.3", _keys.PrivateKey);
        Assert.Equal("1.0.3", RSAHelper.DecryptString(string.Format(form, signed), _keys.PublicKey));
        Assert.Equal("1.0.3", RSAHelper.DecryptString(string.Format(form, signed.ToLowerInvariant()), _keys.PublicKey));
        Assert.Equal("1.01.0", RSAHelper.DecryptString("AE6@@AE6".Replace("AE6", RSAHelper.EncryptString("1.0", _keys.PrivateKey)), _keys.PublicKey));
    }

    [Theory]
    [InlineData("XYZ")]          // not hexadecimal
    [InlineData("AE6\0")]        // a NUL inside a block
    [InlineData("AE6@12G4")]     // one bad block spoils the whole text
    [InlineData("0x1F")]
    public void CorruptedBlock_FailsWithNoResultAndALogLine(string encrypted)
    {
        Assert.Null(RSAHelper.DecryptString(encrypted, TinyPrivate));
        Assert.Equal(new[] { "RSA DecryptString failed: a block is not a hexadecimal number" }, _log.Errors);
    }

    [Theory]
    [InlineData("not base64!", "RSA DecryptString failed: the key text is not Base64")]
    [InlineData("BQE=", "RSA DecryptString failed: the key text is too short for its exponent length")] // length 5, one byte follows
    [InlineData("", "RSA DecryptString failed: the key text is too short for its exponent length")]
    public void BadKeyText_FailsWithNoResultAndALogLine(string key, string line)
    {
        Assert.Null(RSAHelper.DecryptString("AE6", key));
        Assert.Equal(new[] { line }, _log.Errors);
    }

    [Fact]
    public void Encrypt_RefusesATextAtTheLimit_AndNeverLogsTheText()
    {
        var secret = "secret" + new string('s', 112); // 118 units
        Assert.True(RSAHelper.CheckSourceValidate(secret[..117]));
        Assert.False(RSAHelper.CheckSourceValidate(secret));

        Assert.Null(RSAHelper.EncryptString(secret, _keys.PrivateKey));
        Assert.Null(RSAHelper.EncryptString("ok", "not base64!"));
        Assert.Equal(2, _log.Errors.Count);
        Assert.All(_log.Errors, l => Assert.DoesNotContain("secret", l));
        Assert.All(_log.Errors, l => Assert.DoesNotContain(_keys.PrivateKey[..20], l));
    }

    [Fact]
    public void Encrypt_RefusesABlockTooLargeForTheModulus()
    {
        // "版" is three UTF-8 bytes: far beyond 3233.
        Assert.Null(RSAHelper.EncryptString("版", TinyPublic));
        Assert.Equal(new[] { "RSA EncryptString failed: the text's bytes are too large for the key" }, _log.Errors);
    }

    [Fact]
    public void LeadingNulIsLost_BecauseLeadingZeroBytesAreDropped()
    {
        var signed = RSAHelper.EncryptString("\0ab", _keys.PrivateKey);
        Assert.Equal("ab", RSAHelper.DecryptString(signed, _keys.PublicKey));
        Assert.Equal("", RSAHelper.DecryptString(RSAHelper.EncryptString("", _keys.PrivateKey), _keys.PublicKey));
    }

    [Fact]
    public void ExtractEncryptData_TakesEveryFifthUnit_SkippingNuls()
    {
        var letters = new char[500];
        for (int i = 0; i < 100; i++)
            letters[i * 5] = (char)('A' + i % 26);
        var expected = new string(Enumerable.Range(0, 100).Select(i => (char)('A' + i % 26)).ToArray());
        Assert.Equal(expected, RSAHelper.ExtractEncryptData(new string(letters)));

        letters[0] = '\0';
        letters[495] = '\0';
        Assert.Equal(expected[1..99], RSAHelper.ExtractEncryptData(new string(letters)));
        Assert.Throws<IndexOutOfRangeException>(() => RSAHelper.ExtractEncryptData(new string('a', 495)));
    }
}
