using System.Security.Cryptography;
using System.Text;
using Engine;

namespace mirt;

/// <summary>
/// The local login's accounts in the stored settings: one record per account name under a key
/// prefix of its own, holding a random salt and the PBKDF2-SHA256 hash of the password.
/// Passwords themselves are never kept.
/// </summary>
internal static class LoginAccounts
{
    /// <summary>Records live below this prefix, so no account name can reach another setting.</summary>
    public const string KeyPrefix = "login.account/";
    public const string DefaultAccountKey = "login.setting/default_account";
    public const string DefaultPasswordKey = "login.setting/default_password";
    public const string DefaultAccountValue = "usrmelo";
    public const string DefaultPasswordValue = "428193";

    private const string Scheme = "pbkdf2-sha256";
    private const int Iterations = 100_000;
    private const int MaxIterations = 10_000_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string DefaultAccount => StoredSettings.GetString(DefaultAccountKey, DefaultAccountValue);
    public static string DefaultPassword => StoredSettings.GetString(DefaultPasswordKey, DefaultPasswordValue);

    public static string KeyOf(string account) => KeyPrefix + account;

    public static bool Exists(string account) => StoredSettings.HasKey(KeyOf(account));

    /// <summary>Stores a fresh record (new salt) for the account, replacing any older one.</summary>
    public static void Store(string account, string password)
    {
        StoredSettings.SetString(KeyOf(account), MakeRecord(password));
        StoredSettings.Save();
    }

    /// <summary>True when the account has a record and the password hashes to it.</summary>
    public static bool Matches(string account, string password)
    {
        if (!Exists(account)) return false;
        return RecordMatches(StoredSettings.GetString(KeyOf(account), ""), password);
    }

    public static string MakeRecord(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Hash(password, salt, Iterations);
        return string.Join('$', Scheme, Iterations.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>A record that cannot be read never matches.</summary>
    public static bool RecordMatches(string record, string password)
    {
        var parts = (record ?? "").Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture,
                out int iterations) || iterations <= 0 || iterations > MaxIterations) return false;
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            if (salt.Length == 0 || expected.Length == 0) return false;
            return CryptographicOperations.FixedTimeEquals(Hash(password, salt, iterations, expected.Length), expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static byte[] Hash(string password, byte[] salt, int iterations, int length = HashBytes) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password ?? ""), salt, iterations, HashAlgorithmName.SHA256, length);
}
