using System.Text;
using Kelvo.Engine;

namespace Main.Runtime;

/// <summary>
/// A repeating-key XOR cipher with Base64 text, to keep strings from casual reading (not a protection
/// against anyone who looks). The key of the one-argument forms is the setting
/// <see cref="KelvoGlobalSettings.StringCipherKey"/>, whose default is <see cref="DEFAULT_KEY"/>, so a
/// shipped build can change it without a code change.
/// </summary>
public static class XorEncryptUtils
{
    public const string DEFAULT_KEY = "TealHarborKit7391";

    // Strict decoding: bytes that are not UTF-8 fail instead of turning into replacement characters.
    private static readonly UTF8Encoding s_StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The cipher itself says nothing: once the settings record is known to be missing in a run (its reader
    // said so once), the default key is used without asking again.
    private sealed class HostFields
    {
        public bool SettingsMissing;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    /// <summary>The configured key; the default key while the settings record or its key is missing.</summary>
    public static string CurrentKey
    {
        get
        {
            var fields = Host;
            if (fields.SettingsMissing)
            {
                return DEFAULT_KEY;
            }

            var settings = KelvoSettingsUtils.KelvoGlobalSettings;
            if (settings is null)
            {
                fields.SettingsMissing = true;
                return DEFAULT_KEY;
            }

            var key = settings.StringCipherKey;
            return string.IsNullOrEmpty(key) ? DEFAULT_KEY : key;
        }
    }

    public static string Encrypt(string input) => Encrypt(input, CurrentKey);

    /// <summary>Cipher text in standard Base64; a null or empty input is returned as it is.</summary>
    /// <exception cref="ArgumentException">The key is null or empty.</exception>
    public static string Encrypt(string input, string key)
    {
        if (string.IsNullOrEmpty(input))
        {
            return input;
        }

        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("The cipher key must not be empty.", nameof(key));
        }

        return Convert.ToBase64String(Xor(Encoding.UTF8.GetBytes(input), Encoding.UTF8.GetBytes(key)));
    }

    public static string Decrypt(string input) => Decrypt(input, CurrentKey);

    /// <summary>
    /// The plain text; on any failure (not Base64, no key, a result that is not UTF-8 text) the input is
    /// returned unchanged.
    /// </summary>
    public static string Decrypt(string input, string key)
    {
        if (string.IsNullOrEmpty(input) || string.IsNullOrEmpty(key))
        {
            return input;
        }

        try
        {
            var data = Convert.FromBase64String(input);
            return s_StrictUtf8.GetString(Xor(data, Encoding.UTF8.GetBytes(key)));
        }
        catch (FormatException)
        {
            return input;
        }
        catch (ArgumentException)
        {
            return input;
        }
    }

    /// <summary>Whether the text survives a round trip with the key (null: the configured key).</summary>
    public static bool ValidateEncryption(string testString, string? key = null)
    {
        try
        {
            key ??= CurrentKey;
            return Decrypt(Encrypt(testString, key), key) == testString;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static byte[] Xor(byte[] data, byte[] key)
    {
        var output = new byte[data.Length];
        for (var i = 0; i < data.Length; i++)
        {
            output[i] = (byte)(data[i] ^ key[i % key.Length]);
        }

        return output;
    }
}
