using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Ostrevo.Core;

/// <summary>
/// AES wrapping of the link's texts (CBC, PKCS7, UTF-8, key and IV given as ASCII texts, Base64 on
/// the wire) and the wire forms of requests and answers.
/// </summary>
public static class SocketCrypto
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Encrypts <paramref name="plainText"/> to Base64. Empty text, key or IV are argument failures
    /// ("plainText", "Key"); a key of other than 16, 24 or 32 ASCII characters or an IV of other than
    /// 16 is a <see cref="CryptographicException"/>.
    /// </summary>
    public static string Encrypt(string plainText, string key, string iv)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        using var aes = CreateAes(key, iv);
        var cipher = aes.EncryptCbc(Utf8NoBom.GetBytes(plainText), aes.IV, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>
    /// Decrypts Base64 <paramref name="cipherText"/>. Throws on empty input ("cipherText"), malformed
    /// Base64 (<see cref="FormatException"/>, checked before the key), an empty key or IV ("Key"),
    /// a bad key or IV length or padding (<see cref="CryptographicException"/>) and plain bytes that
    /// are not UTF-8.
    /// </summary>
    public static string Decrypt(string cipherText, string key, string iv)
    {
        if (string.IsNullOrEmpty(cipherText)) throw new ArgumentNullException(nameof(cipherText));
        var cipher = Convert.FromBase64String(cipherText);
        using var aes = CreateAes(key, iv);
        var plain = aes.DecryptCbc(cipher, aes.IV, PaddingMode.PKCS7);
        var span = plain.AsSpan();
        if (span.StartsWith(ByteOrderMark)) span = span[ByteOrderMark.Length..];
        return Utf8NoBom.GetString(span);
    }

    /// <summary>The plain text, or false for any input that does not decrypt. Never throws.</summary>
    public static bool TryDecrypt(string? cipherText, string? key, string? iv, out string plainText)
    {
        plainText = "";
        if (string.IsNullOrEmpty(cipherText) || key == null || iv == null) return false;
        try
        {
            plainText = Decrypt(cipherText, key, iv);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The Base64 text, or null when the key or IV cannot be used or the text is empty. Never throws.</summary>
    public static string? TryEncrypt(string? plainText, string? key, string? iv)
    {
        if (string.IsNullOrEmpty(plainText) || key == null || iv == null) return null;
        try
        {
            return Encrypt(plainText, key, iv);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            return null;
        }
    }

    private static Aes CreateAes(string? key, string? iv)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(iv)) throw new ArgumentNullException("Key");
        if (key.Length is not (16 or 24 or 32) || !Ascii.IsValid(key))
            throw new CryptographicException("The key must be 16, 24 or 32 ASCII characters.");
        if (iv.Length != 16 || !Ascii.IsValid(iv))
            throw new CryptographicException("The initialisation vector must be 16 ASCII characters.");
        var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(key);
        aes.IV = Encoding.ASCII.GetBytes(iv);
        return aes;
    }

    // ---------------------------------------------------------------- wire forms

    /// <summary>The request envelope {"en", "did", "token", "data"}; <paramref name="data"/> goes in unchanged.</summary>
    public static JsonObject BuildEnvelope(string en, string did, string token, JsonObject? data) => new()
    {
        ["en"] = en,
        ["did"] = did,
        ["token"] = token,
        ["data"] = data ?? new JsonObject(),
    };

    /// <summary>
    /// The "req" payload: the envelope itself with encryption off, {"data": Base64 of its compact
    /// JSON} with it on. Null when encryption is on and the key or IV cannot be used.
    /// </summary>
    public static JsonObject? WrapRequest(JsonObject envelope, bool encrypt, string? key, string? iv)
    {
        if (!encrypt) return envelope;
        var cipher = TryEncrypt(envelope.ToJsonString(), key, iv);
        return cipher == null ? null : new JsonObject { ["data"] = cipher };
    }

    /// <summary>
    /// The answer envelope out of one "res" payload: {"data": envelope} with encryption off,
    /// {"data": Base64 of the envelope's JSON} with it on. With encryption off the envelope is taken
    /// out of the payload. Null for anything malformed; never throws.
    /// </summary>
    public static JsonObject? UnwrapAnswer(JsonNode? payload, bool encrypt, string? key, string? iv)
    {
        if (!encrypt)
        {
            if (payload is not JsonObject outer || GS.GetJsonObject(outer, "data") is not { } envelope) return null;
            outer.Remove("data");
            return envelope;
        }
        if (!GS.HasKey(payload, "data")) return null;
        var cipher = GS.checkSTRINGParseAndGetValue(payload, "data", "");
        return TryDecrypt(cipher, key, iv, out var plain) ? GS.ParseJsonObject(plain) : null;
    }
}
