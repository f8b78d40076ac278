using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The tamper-evident preference store for coins, mode, level and progress. Each integer is kept in the plain
/// preference file together with a signature (HMAC-SHA256 of key and value) made with a secret created at random
/// for this install and kept in the plain store. A value changed outside the game no longer matches its signature:
/// it reads as missing (the default), and the log says so once for that key.
/// </summary>
public static class PlayerPrefsSafe
{
    /// <summary>The plain-store key of this install's signing secret.</summary>
    internal const string SecretKey = "safePrefsSecret";

    private const int SecretBytes = 32;

    public static void SetInt(string key, int value)
    {
        string text = value.ToString(CultureInfo.InvariantCulture);
        Prefs.SetString(key, text + "|" + Sign(key, text, Secret(create: true)!));
    }

    public static SafeInt GetInt(string key) => GetInt(key, 0);

    public static SafeInt GetInt(string key, int defaultValue)
        => TryRead(key, out int value) ? value : defaultValue;

    /// <summary>True when the key holds a value the game wrote.</summary>
    public static bool HasKey(string key) => TryRead(key, out _);

    private static bool TryRead(string key, out int value)
    {
        value = 0;
        if (!Prefs.HasKey(key)) return false;
        string stored = Prefs.GetString(key);
        int bar = stored.LastIndexOf('|');
        byte[]? secret = Secret(create: false);
        if (bar > 0 && secret != null
            && int.TryParse(stored.AsSpan(0, bar), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            && Matches(stored[(bar + 1)..], Sign(key, stored[..bar], secret)))
        {
            value = v;
            return true;
        }
        Log.Once("PlayerPrefsSafe:" + key, LogLevel.Warning,
            $"Preference \"{key}\" was changed outside the game and is ignored; it reads as missing until the game writes it again.");
        return false;
    }

    private static bool Matches(string signature, string expected)
        => CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(signature), Encoding.ASCII.GetBytes(expected));

    private static string Sign(string key, string value, byte[] secret)
    {
        // The key is part of what is signed, so a value cannot be copied from one key to another.
        var data = Encoding.UTF8.GetBytes(key + "\0" + value);
        return Convert.ToHexString(HMACSHA256.HashData(secret, data));
    }

    private static byte[]? Secret(bool create)
    {
        string stored = Prefs.GetString(SecretKey);
        var bytes = new byte[SecretBytes];
        if (Convert.TryFromBase64String(stored, bytes, out int n) && n == SecretBytes) return bytes;
        if (!create) return null;
        bytes = RandomNumberGenerator.GetBytes(SecretBytes);
        Prefs.SetString(SecretKey, Convert.ToBase64String(bytes));
        return bytes;
    }
}
