using System.Security.Cryptography;
using System.Text;
using Quelto.Engine;

namespace Quelto.Core;

/// <summary>
/// Printable encryption of short texts kept in the preference store (bookmarks): AES-256-CBC with PKCS#7
/// padding, a fresh random IV per call, output Base64(IV ‖ cipher text). The key text is a setting of the
/// installation ("encryption.key", 32 ASCII letters or digits); without one, a random key is made once and
/// kept in the user's folder, readable only by the user, so stored entries stay readable across runs.
/// </summary>
public static class EncryptionUtil
{
    /// <summary>Setting that holds the key text.</summary>
    public const string KeySetting = "encryption.key";

    /// <summary>File in the user's folder that keeps a generated key text.</summary>
    public const string KeyFileName = "encryption.key";

    private static readonly object Gate = new();
    private static string? KEY;
    private static byte[]? KEY_BYTES;

    /// <summary>True once a key text is in use.</summary>
    public static bool HasKey { get { lock (Gate) return KEY_BYTES != null; } }

    /// <summary>Uses this key text from now on; false (and no change) when it is not 32 ASCII letters or digits.</summary>
    public static bool UseKey(string keyText)
    {
        if (!IsValidKey(keyText)) return false;
        lock (Gate)
        {
            KEY = keyText;
            KEY_BYTES = Encoding.UTF8.GetBytes(keyText);
        }
        return true;
    }

    public static bool IsValidKey(string? keyText)
        => keyText is { Length: 32 } && keyText.All(char.IsAsciiLetterOrDigit);

    /// <summary>
    /// Makes sure a key is in use: the setting if it holds a valid key, else the key file in
    /// <paramref name="homeDirectory"/>, else a new random key written to that file. Never logs the key.
    /// </summary>
    public static bool EnsureKey(Settings settings, string? homeDirectory, Log log)
    {
        if (HasKey) return true;
        var configured = settings.Get(KeySetting);
        if (configured != null)
        {
            if (UseKey(configured.Trim())) return true;
            log.Error($"The setting {KeySetting} must be exactly 32 ASCII letters or digits; encryption is unavailable.");
            return false;
        }
        if (homeDirectory == null) return UseKey(NewKeyText());
        string path = Path.Combine(homeDirectory, KeyFileName);
        try
        {
            if (File.Exists(path))
            {
                if (UseKey(File.ReadAllText(path).Trim())) return true;
                log.Error($"The key file {path} does not hold a valid key; encryption is unavailable.");
                return false;
            }
            string key = NewKeyText();
            System.IO.Directory.CreateDirectory(homeDirectory);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new StreamWriter(new FileStream(path, options))) f.Write(key);
            return UseKey(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The key file {path} could not be read or written ({e.Message}); encryption is unavailable.");
            return false;
        }
    }

    private static string NewKeyText()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, 32);
    }

    private static byte[] KeyBytes()
    {
        lock (Gate) return KEY_BYTES ?? throw new InvalidOperationException("No encryption key is configured.");
    }

    /// <summary>Encrypts a non-empty text.</summary>
    public static string Encrypt(string plainText)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        using var aes = Aes.Create();
        aes.Key = KeyBytes();
        aes.GenerateIV();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), aes.IV, PaddingMode.PKCS7);
        var all = new byte[16 + cipher.Length];
        aes.IV.CopyTo(all, 0);
        cipher.CopyTo(all, 16);
        return Convert.ToBase64String(all);
    }

    /// <summary>Decrypts text made by <see cref="Encrypt"/> with the same key; throws on damaged input or a wrong key.</summary>
    public static string Decrypt(string cipherText)
    {
        if (string.IsNullOrEmpty(cipherText)) throw new ArgumentNullException(nameof(cipherText));
        var all = Convert.FromBase64String(cipherText);
        var iv = new byte[16];
        Array.Copy(all, iv, Math.Min(16, all.Length));
        var body = all.Length > 16 ? all.AsSpan(16).ToArray() : Array.Empty<byte>();
        using var aes = Aes.Create();
        aes.Key = KeyBytes();
        var plain = aes.DecryptCbc(body, iv, PaddingMode.PKCS7);
        int start = plain.Length >= 3 && plain[0] == 0xEF && plain[1] == 0xBB && plain[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(plain, start, plain.Length - start);
    }
}
