/*
 * Pins down how socket messages are encrypted, wrapped and unwrapped. The first tests cover the
 * AES text layer: round trips, known ciphertexts, and the difference between the throwing forms
 * and the Try forms. The later ones cover the JSON layer on top, where a request envelope is
 * encrypted whole into a "data" member, and an answer is taken back out of "data", or becomes null
 * if anything about it is malformed. The tests share just the constant keys and IV, so they can
 * run in any order.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Core;

public class SocketCryptoTests
{
    private const string Key16 = "0123456789abcdef";
    private const string Key24 = "0123456789abcdef01234567";
    private const string Key32 = "0123456789abcdef0123456789abcdef";
    private const string Iv = "fedcba9876543210";

    [Theory]
    [InlineData(Key16)]
    [InlineData(Key24)]
    [InlineData(Key32)]
    public void Text_survives_a_round_trip_with_every_key_size(string key)
    {
        // Letters outside ASCII, a card suit, escaped quotes, a plus and a slash would expose a
        // wrong text encoding or a change to the JSON on the way.
        const string plain = """{"en":"sendMsg","data":{"msg":"Rāmé ♠ \"hi\" 5+5/2"}}""";
        var cipher = SocketCrypto.Encrypt(plain, key, Iv);
        Assert.Equal(plain, SocketCrypto.Decrypt(cipher, key, Iv));
        Assert.True(SocketCrypto.TryDecrypt(cipher, key, Iv, out var back));
        Assert.Equal(plain, back);
    }

    [Theory]
    [InlineData("""{"en":"hb"}""", Key16, "JwrP8WfBOX0x+j7LFW2k9g==")]
    [InlineData("Rāmé ♠", Key32, "i0u8jJQE1IetE7kKIQL1/A==")]
    public void Ciphertext_matches_a_standard_AES_CBC_implementation(string plain, string key, string base64)
    {
        // Fixed ciphertexts catch a change of mode, padding or text encoding that a round trip
        // would miss, because there both directions would change together.
        Assert.Equal(base64, SocketCrypto.Encrypt(plain, key, Iv));
        Assert.Equal(plain, SocketCrypto.Decrypt(base64, key, Iv));
    }

    [Fact]
    public void A_byte_order_mark_in_front_of_the_plain_text_is_dropped()
    {
        using var aes = Aes.Create();
        aes.Key = System.Text.Encoding.ASCII.GetBytes(Key16);
        // The bytes are encrypted with the platform's AES directly, so the three bytes of the
        // UTF-8 mark surely stand in front of "ok" when Decrypt sees them.
        var withBom = aes.EncryptCbc(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k' }, System.Text.Encoding.ASCII.GetBytes(Iv), PaddingMode.PKCS7);
        Assert.Equal("ok", SocketCrypto.Decrypt(Convert.ToBase64String(withBom), Key16, Iv));
    }

    [Fact]
    public void An_encrypted_answer_whose_Base64_holds_plus_and_slash_unwraps_intact()
    {
        // Find an answer whose ciphertext needs both characters the JSON writer escapes or may mangle.
        JsonObject envelope = null!;
        string cipher = "";
        // The empty cipher makes the body run at least once. Each pass changes the chips value and
        // with it the ciphertext, until one holds both characters; envelope and cipher then belong
        // to the same pass.
        for (int i = 0; !(cipher.Contains('+') && cipher.Contains('/')); i++)
        {
            envelope = new JsonObject { ["en"] = "UC", ["status"] = "success", ["data"] = new JsonObject { ["chips"] = i } };
            cipher = SocketCrypto.Encrypt(envelope.ToJsonString(), Key16, Iv);
        }
        var wire = new JsonObject { ["data"] = cipher }.ToJsonString();   // "+" goes out as \u002B
        // Parsing the wire text turns the escape back into a plus before the Base64 is decoded.
        var answer = SocketCrypto.UnwrapAnswer(GS.ParseJsonObject(wire), true, Key16, Iv);
        Assert.NotNull(answer);
        Assert.Equal(envelope.ToJsonString(), answer.ToJsonString());
    }

    /// <summary>
    /// The shortened text has 20 Base64 characters, which give 15 bytes, one less than an AES
    /// block. Null, empty and wrongly sized keys or IVs must also come back as false, not as an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(null, Key16, Iv)]
    [InlineData("", Key16, Iv)]
    [InlineData("not base64!!", Key16, Iv)]
    [InlineData("JwrP8WfBOX0x+j7LFW2k", Key16, Iv)]                  // cut short
    [InlineData("JwrP8WfBOX0x+j7LFW2k9g==", "0123456789abcdeX", Iv)]  // wrong key: bad padding
    [InlineData("JwrP8WfBOX0x+j7LFW2k9g==", "0123456789abcde", Iv)]   // 15-character key
    [InlineData("JwrP8WfBOX0x+j7LFW2k9g==", "0123456789abcdeé", Iv)]  // not ASCII
    [InlineData("JwrP8WfBOX0x+j7LFW2k9g==", Key16, "short")]
    [InlineData("JwrP8WfBOX0x+j7LFW2k9g==", "", Iv)]
    [InlineData("JwrP8WfBOX0x+j7LFW2k9g==", Key16, null)]
    public void TryDecrypt_refuses_garbage_without_throwing(string? cipher, string? key, string? iv) =>
        Assert.False(SocketCrypto.TryDecrypt(cipher, key, iv, out _));

    [Fact]
    public void The_throwing_forms_name_their_failures()
    {
        Assert.Equal("plainText", Assert.ThrowsAny<ArgumentException>(() => SocketCrypto.Encrypt("", Key16, Iv)).ParamName);
        Assert.Equal("cipherText", Assert.ThrowsAny<ArgumentException>(() => SocketCrypto.Decrypt("", Key16, Iv)).ParamName);
        // An empty key and an empty IV are both reported under the parameter name "Key", so that
        // name does not tell which of the two was empty.
        Assert.Equal("Key", Assert.ThrowsAny<ArgumentException>(() => SocketCrypto.Encrypt("x", "", Iv)).ParamName);
        Assert.Equal("Key", Assert.ThrowsAny<ArgumentException>(() => SocketCrypto.Encrypt("x", Key16, "")).ParamName);
        // A key that is present but has an unusable length fails differently from an empty one:
        // with a CryptographicException. TryEncrypt turns the same case into null.
        Assert.Throws<CryptographicException>(() => SocketCrypto.Encrypt("x", "short", Iv));
        // Malformed Base64 is found before the key is looked at.
        Assert.Throws<FormatException>(() => SocketCrypto.Decrypt("@@@", "", ""));
        Assert.Null(SocketCrypto.TryEncrypt("x", "short", Iv));
    }

    [Fact]
    public void A_request_travels_bare_or_wrapped()
    {
        var envelope = SocketCrypto.BuildEnvelope("selectedBid", "dev-1", "", new JsonObject { ["bid"] = 16 });
        // The comparison is on text, so the order of the members counts as well as their values.
        Assert.Equal("""{"en":"selectedBid","did":"dev-1","token":"","data":{"bid":16}}""", envelope.ToJsonString());
        // Without encryption the very same object is handed back, and the missing key and IV do
        // not matter.
        Assert.Same(envelope, SocketCrypto.WrapRequest(envelope, false, null, null));

        var wrapped = SocketCrypto.WrapRequest(envelope, true, Key24, Iv)!;
        Assert.Single(wrapped);
        Assert.Equal(envelope.ToJsonString(), SocketCrypto.Decrypt((string)wrapped["data"]!, Key24, Iv));
        // A key that cannot be used gives null, so a caller has to check for it before sending.
        Assert.Null(SocketCrypto.WrapRequest(envelope, true, "bad", Iv));
        // A request without data still carries an empty object.
        Assert.Equal("{}", SocketCrypto.BuildEnvelope("hb", "", "", null)["data"]!.ToJsonString());
    }

    [Fact]
    public void A_plain_answer_is_taken_out_of_its_data()
    {
        var payload = JsonNode.Parse("""{"data":{"en":"GAME_LOGIN","status":"success","data":{"userName":"Zoë"}}}""");
        var answer = SocketCrypto.UnwrapAnswer(payload, false, null, null);
        Assert.Equal("GAME_LOGIN", GS.checkSTRINGParseAndGetValue(answer, "en", ""));
        // A JsonNode can have one parent only, and adding one that still has a parent throws. This
        // assignment is therefore the check itself.
        _ = new JsonObject { ["reuse"] = answer };   // detached from the payload
    }

    /// <summary>
    /// The flag says whether the answer is read as encrypted. An object in "data" is refused when
    /// encryption is on, and a string there is refused when it is off.
    /// </summary>
    public static TheoryData<string?, bool> Malformed => new()
    {
        { null, false }, { "[1]", false }, { """{"data":"x"}""", false }, { "{}", false }, { """{"data":null}""", false },
        { null, true }, { "[1]", true }, { "{}", true }, { """{"data":5}""", true }, { """{"data":"garbage"}""", true },
        { """{"data":{"en":"x"}}""", true },
        { $$"""{"data":"{{SocketCrypto.Encrypt("[1,2]", Key16, Iv)}}"}""", true },          // decrypts, but not an object
        { $$"""{"data":"{{SocketCrypto.Encrypt("""{"a":1,"a":2}""", Key16, Iv)}}"}""", true }, // repeated key
        { $$"""{"data":"{{SocketCrypto.Encrypt("not json", Key16, Iv)}}"}""", true },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_answer_unwraps_to_null(string? payload, bool encrypt) =>
        Assert.Null(SocketCrypto.UnwrapAnswer(payload == null ? null : JsonNode.Parse(payload), encrypt, Key16, Iv));
}
