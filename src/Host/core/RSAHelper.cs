using System.Globalization;
using System.Numerics;
using System.Text;
using nkorvu;

namespace RSA;

/// <summary>
/// Textbook RSA over short texts, without padding. Keys travel as Base64 key texts (exponent
/// length, exponent, modulus; big-endian); encrypted texts are upper-case hexadecimal blocks
/// joined by "@".
/// </summary>
public static class RSAHelper
{
    public const int DWKEYSIZE = 1024;

    // A plain text this long or longer is refused.
    private const int MaxSourceLength = 118;
    private const int BlockUnits = 128;

    public struct RSAKey
    {
        public string PublicKey { get; set; }
        public string PrivateKey { get; set; }
    }

    /// <summary>A fresh key pair from the platform's RSA facility; it is not stored anywhere.</summary>
    public static RSAKey GetRASKey()
    {
        using var rsa = global::System.Security.Cryptography.RSA.Create(DWKEYSIZE);
        var p = rsa.ExportParameters(includePrivateParameters: true);
        return new RSAKey
        {
            PublicKey = ComponentKey(p.Exponent, p.Modulus),
            PrivateKey = ComponentKey(p.D, p.Modulus),
        };
    }

    public static bool CheckSourceValidate(string source) => source.Length < MaxSourceLength;

    /// <summary>The encrypted text, or null (with a log line) when the text or key cannot be used.</summary>
    public static string EncryptString(string source, string key)
    {
        try
        {
            if (!CheckSourceValidate(source))
                throw new ArgumentException("the text has " + source.Length + " units, the limit is " + (MaxSourceLength - 1));
            var (exponent, modulus) = ResolveKey(key);
            return EncryptString(source, exponent, modulus);
        }
        catch (Exception e)
        {
            // Neither the text nor the key goes into the log.
            Logger.LogError("RSA EncryptString failed: " + e.Message);
            return null;
        }
    }

    /// <summary>The decrypted text, or null (with a log line) when a block or the key cannot be used.</summary>
    public static string DecryptString(string encrypted, string key)
    {
        try
        {
            var (exponent, modulus) = ResolveKey(key);
            return DecryptString(encrypted, exponent, modulus);
        }
        catch (Exception e)
        {
            Logger.LogError("RSA DecryptString failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Every fifth unit of the first 500, skipping NULs.</summary>
    public static string ExtractEncryptData(string data)
    {
        var result = new StringBuilder(100);
        for (int i = 0; i <= 495; i += 5)
        {
            char c = data[i];
            if (c != '\0')
                result.Append(c);
        }
        return result.ToString();
    }

    private static string ComponentKey(byte[] exponent, byte[] modulus)
    {
        var bytes = new byte[1 + exponent.Length + modulus.Length];
        bytes[0] = (byte)exponent.Length;
        exponent.CopyTo(bytes, 1);
        modulus.CopyTo(bytes, 1 + exponent.Length);
        return Convert.ToBase64String(bytes);
    }

    private static (BigInteger Exponent, BigInteger Modulus) ResolveKey(string key)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(key);
        }
        catch (FormatException)
        {
            throw new FormatException("the key text is not Base64");
        }
        if (bytes.Length < 2 || bytes[0] > bytes.Length - 2)
            throw new FormatException("the key text is too short for its exponent length");
        int length = bytes[0];
        var exponent = new BigInteger(bytes.AsSpan(1, length), isUnsigned: true, isBigEndian: true);
        var modulus = new BigInteger(bytes.AsSpan(1 + length), isUnsigned: true, isBigEndian: true);
        if (modulus.IsZero)
            throw new FormatException("the key text has no modulus");
        return (exponent, modulus);
    }

    private static string EncryptString(string source, BigInteger exponent, BigInteger modulus)
    {
        var result = new StringBuilder();
        for (int start = 0; start < source.Length; start += BlockUnits)
        {
            var block = source.Substring(start, Math.Min(BlockUnits, source.Length - start));
            var m = new BigInteger(Encoding.UTF8.GetBytes(block), isUnsigned: true, isBigEndian: true);
            if (m >= modulus)
                throw new ArgumentException("the text's bytes are too large for the key"); // it could never be decrypted back
            result.Append(ToHex(BigInteger.ModPow(m, exponent, modulus))).Append('@');
        }
        return result.ToString().TrimEnd('@');
    }

    private static string DecryptString(string encrypted, BigInteger exponent, BigInteger modulus)
    {
        var result = new StringBuilder();
        foreach (var piece in encrypted.Split('@', StringSplitOptions.RemoveEmptyEntries))
        {
            var c = ParseHex(piece);
            var m = BigInteger.ModPow(c, exponent, modulus);
            var bytes = m.IsZero ? Array.Empty<byte>() : m.ToByteArray(isUnsigned: true, isBigEndian: true);
            result.Append(Encoding.UTF8.GetString(bytes));
        }
        return result.ToString();
    }

    private static BigInteger ParseHex(string piece)
    {
        var digits = piece.Trim(' ', '\t', '\n', '\v', '\f', '\r');
        // A leading zero keeps the top digit from being read as a sign.
        // The runtime's parser forgives trailing NULs; a block must be digits only.
        if (digits.Length == 0 || !digits.All(char.IsAsciiHexDigit) || !BigInteger.TryParse("0" + digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            throw new FormatException("a block is not a hexadecimal number");
        return value;
    }

    private static string ToHex(BigInteger value)
    {
        var hex = value.ToString("X", CultureInfo.InvariantCulture).TrimStart('0');
        return hex.Length == 0 ? "0" : hex;
    }
}
