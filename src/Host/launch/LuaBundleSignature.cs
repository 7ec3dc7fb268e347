using System.Text;
using nkorvu;
using RSA;

namespace mirt;

/// <summary>
/// The signed layout of the Lua bundle: 6 bytes the host does not read, a 256-byte signature
/// field, then the bundle. The field is the RSA-encrypted MD5 text of the bundle part.
/// </summary>
public static class LuaBundleSignature
{
    public const int HeaderLength = 6;
    public const int SignatureLength = 256;
    public const int BundleOffset = HeaderLength + SignatureLength;

    /// <summary>The bundle part when the file's signature matches it under the key; null otherwise.</summary>
    public static byte[] Verify(byte[] file, string publicKey)
    {
        if (file == null || file.Length < BundleOffset || string.IsNullOrEmpty(publicKey)) return null;
        string signature = Encoding.UTF8.GetString(file, HeaderLength, SignatureLength);
        // Anything but hexadecimal blocks cannot be a signature; it is refused before any arithmetic.
        if (!IsSignatureText(signature)) return null;
        var bundle = file.AsSpan(BundleOffset).ToArray();
        string md5 = GameUtility.GetBytesMD5(bundle);
        string decrypted = RSAHelper.DecryptString(signature, publicKey);
        return string.Equals(decrypted, md5, StringComparison.Ordinal) ? bundle : null;
    }

    /// <summary>The signed file for a bundle, with the private key of the signing build.</summary>
    public static byte[] Sign(byte[] bundle, string privateKey)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        string text = RSAHelper.EncryptString(GameUtility.GetBytesMD5(bundle), privateKey);
        if (text == null || text.Length > SignatureLength)
            throw new ArgumentException("the key cannot sign the Lua bundle (it must be a 1024-bit key text)");
        // Leading zeros keep the number and fill the field.
        var field = Encoding.ASCII.GetBytes(text.PadLeft(SignatureLength, '0'));
        var file = new byte[BundleOffset + bundle.Length];
        field.CopyTo(file, HeaderLength);
        bundle.CopyTo(file, BundleOffset);
        return file;
    }

    private static bool IsSignatureText(string text)
    {
        bool digit = false;
        foreach (char c in text)
        {
            if (char.IsAsciiHexDigit(c)) digit = true;
            else if (c != '@' && c != ' ') return false;
        }
        return digit;
    }
}
