using System.Security.Cryptography;
using System.Text;

namespace Game.Core;

/// <summary>Base64 of UTF-8 text.</summary>
public static class Base64
{
    public static string Encode(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    public static string Decode(string base64) => Encoding.UTF8.GetString(Convert.FromBase64String(base64));
}

/// <summary>
/// The salt and initialisation vector of <see cref="AES"/>: settings, not secrets baked into the code. A fixed
/// vector makes equal texts encrypt equally, so this cipher only obscures; nothing relies on it for secrets.
/// </summary>
public sealed record AesSettings(string Salt, string InitializationVector)
{
    /// <summary>The values used when nothing else is configured (16 printable ASCII characters each).</summary>
    public static AesSettings Default { get; } = new("Overcity-salt-16", "Overcity-iv-0016");

    internal byte[] SaltBytes => Check(Salt, nameof(Salt));

    internal byte[] VectorBytes => Check(InitializationVector, nameof(InitializationVector));

    private static byte[] Check(string value, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        return bytes.Length == 16 ? bytes : throw new ArgumentException($"The {name} must be 16 bytes of UTF-8", name);
    }
}

/// <summary>A string cipher: AES with a 128-bit key from PBKDF2 (HMAC-SHA1, 1000 rounds) in CBC mode with zero padding.</summary>
public static class AES
{
    public const int KeyLength = 128;

    public static string Encrypt(byte[] data, string password, AesSettings? settings = null)
    {
        settings ??= AesSettings.Default;
        using var aes = Create(password, settings);
        return Convert.ToBase64String(aes.EncryptCbc(data, settings.VectorBytes, PaddingMode.Zeros));
    }

    public static string Encrypt(string text, string password, AesSettings? settings = null) =>
        Encrypt(Encoding.UTF8.GetBytes(text), password, settings);

    /// <summary>The decrypted UTF-8 text without trailing NULs; a wrong password yields meaningless text.</summary>
    public static string Decrypt(string base64, string password, AesSettings? settings = null)
    {
        settings ??= AesSettings.Default;
        using var aes = Create(password, settings);
        var plain = aes.DecryptCbc(Convert.FromBase64String(base64), settings.VectorBytes, PaddingMode.None);
        return Encoding.UTF8.GetString(plain).TrimEnd('\0');
    }

    private static Aes Create(string password, AesSettings settings)
    {
        var aes = Aes.Create();
        aes.Key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), settings.SaltBytes, 1000, HashAlgorithmName.SHA1, KeyLength / 8);
        return aes;
    }
}
