using System.Security.Cryptography;
using System.Text;

namespace Ostrevo.Tests.Support;

/// <summary>
/// The link's AES wrapping, written independently of the game's so that tests can check
/// one against the other: CBC, PKCS7, UTF-8 text, key and IV as ASCII texts, Base64 on the wire.
/// </summary>
public static class TestCipher
{
    public static string Encrypt(string plain, string key, string iv)
    {
        using var aes = Create(key, iv);
        var bytes = Encoding.UTF8.GetBytes(plain);
        return Convert.ToBase64String(aes.EncryptCbc(bytes, aes.IV, PaddingMode.PKCS7));
    }

    public static string Decrypt(string base64, string key, string iv)
    {
        using var aes = Create(key, iv);
        var plain = aes.DecryptCbc(Convert.FromBase64String(base64), aes.IV, PaddingMode.PKCS7);
        var text = new UTF8Encoding(false).GetString(plain);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    static Aes Create(string key, string iv)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(key);
        aes.IV = Encoding.ASCII.GetBytes(iv);
        return aes;
    }
}
