/*
 * Checks the two ways Redactor hides data in a line: by key, where the value after a known name
 * becomes ***, and by value, where a string given to AddSecret is masked wherever it stands. Keys
 * and secrets are registered through static calls and nothing here removes them, so they can still
 * be in force in tests that run later. A new test value must therefore not turn up in text that
 * another test expects to keep.
 */
using System.Globalization;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public class RedactorTests
{
    /// <summary>
    /// The rows cover JSON with spaces and line breaks, escaped quotes, JSON held as a string
    /// inside JSON, query strings and plain key=value text. A masked number gains quotes in JSON,
    /// which keeps the line valid, while in key=value text the quotes go with the value.
    /// </summary>
    [Theory]
    [InlineData("{\"token\":\"abc123\",\"n\":1}", "{\"token\":\"***\",\"n\":1}")]
    [InlineData("{\n  \"did\": \"dev-42\",\n  \"x\": 2\n}", "{\n  \"did\": \"***\",\n  \"x\": 2\n}")]
    [InlineData("{\"authToken\" :\n    \"zz\\\"q\"}", "{\"authToken\" :\n    \"***\"}")]
    [InlineData("{\"did\":12345}", "{\"did\":\"***\"}")]
    [InlineData("{\"Token\":\"a\"}", "{\"Token\":\"***\"}")]
    [InlineData("emit {\"en\":\"res\",\"data\":\"{\\\"token\\\":\\\"abc\\\",\\\"v\\\":1}\"}", "emit {\"en\":\"res\",\"data\":\"{\\\"token\\\":\\\"***\\\",\\\"v\\\":1}\"}")]
    [InlineData("GET /p?token=abc&n=1", "GET /p?token=***&n=1")]
    [InlineData("login did=dev-9 authToken=\"a b c\" ok", "login did=*** authToken=*** ok")]
    public void Secret_keys_lose_their_values(string line, string expected)
    {
        Assert.Equal(expected, Redactor.Redact(line));
    }

    /// <summary>
    /// A key counts only as a whole name, so tokenCount, didWin and mytoken keep their values, as
    /// does a key name used as a word in a sentence.
    /// </summary>
    [Theory]
    [InlineData("{\"tokenCount\":3,\"didWin\":true}")]
    [InlineData("tokenCount=3 mytoken=x")]
    [InlineData("did you see the token? it did not come")]
    [InlineData("{\"en\":\"hb\",\"data\":{\"n\":1}}")]
    [InlineData("")]
    public void Other_text_is_left_alone(string line)
    {
        Assert.Equal(line, Redactor.Redact(line));
    }

    [Fact]
    public void A_registered_secret_is_masked_anywhere_and_in_its_encoded_forms()
    {
        // The key holds +, / and =, which JSON and URLs may write in other ways; each form has to
        // be found as well as the plain one.
        const string key = "Qk9wZ+3kL/aa==";
        Redactor.AddSecret(key);
        Redactor.AddSecret("abc"); // too short to be told from ordinary text
        Assert.Equal("aes *** end", Redactor.Redact("aes " + key + " end"));
        Assert.Equal("x***y", Redactor.Redact("x" + key + "y"));
        Assert.Equal("{\"k\":\"***\"}", Redactor.Redact("{\"k\":\"Qk9wZ\\u002B3kL/aa==\"}"));
        Assert.Equal("{\"k\":\"***\"}", Redactor.Redact("{\"k\":\"Qk9wZ+3kL\\/aa==\"}"));
        Assert.Equal("?s=***", Redactor.Redact("?s=" + Uri.EscapeDataString(key)));
        Assert.Equal("abc", Redactor.Redact("abc"));
    }

    [Theory]
    [InlineData("true")]
    [InlineData("false")]
    [InlineData("null")]
    [InlineData("t3")]
    [InlineData("1234567")]
    [InlineData("123456789012345678901234567890")]
    [InlineData("-0.5e-300")]
    [InlineData("1e400")]
    [InlineData("xxxxxxxxxxxx")]
    [InlineData("        ")]
    public void A_value_too_short_or_too_common_to_be_a_secret_is_not_registered_and_stays_in_lines(string value)
    {
        // AddSecret must refuse by itself what CanBeSecret rejects, since masking such a value
        // would spoil ordinary lines.
        Assert.False(Redactor.CanBeSecret(value));
        Redactor.AddSecret(value);
        // The value stands once bare and once inside a string. For true the line is
        // {"token":1,"n":true,"t":"[true]"}, and only the 1 after token may change.
        var line = "{\"token\":1,\"n\":" + value + ",\"t\":\"[" + value + "]\"}";
        Assert.Equal(line.Replace("\"token\":1", "\"token\":\"***\""), Redactor.Redact(line));
    }

    [Theory]
    [InlineData("6f1c1b1e-2d0a-4c53-9a57-0b8f1d0c9e11")] // a device id
    [InlineData("eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiJwMSJ9.c2ln")] // a session token
    [InlineData("OstrevoKey16abcd")] // an AES key
    [InlineData("tok-8chr")]
    public void A_real_secret_is_registered_and_masked_in_free_text(string value)
    {
        Assert.True(Redactor.CanBeSecret(value));
        Redactor.AddSecret(value);
        Assert.Equal("seen *** here", Redactor.Redact("seen " + value + " here"));
    }

    [Fact]
    public void Added_keys_count_and_the_log_redacts_what_it_keeps()
    {
        // From here on the new key is treated like the built-in ones.
        Redactor.AddKeys("shippingNote");
        ILog log = new MemoryLog();
        log.Info("{\"shippingNote\":\"ring twice\",\"token\":\"t-1\"}");
        Assert.Equal("{\"shippingNote\":\"***\",\"token\":\"***\"}", ((MemoryLog)log).Lines.Single().Line);
        Assert.False(((MemoryLog)log).Contains("t-1"));
    }

    [Fact]
    public void Every_one_of_many_registered_tokens_stays_masked_and_tokens_sharing_a_beginning_are_masked_whole()
    {
        // a flood of sign-in answers registers a new token each time
        var tokens = Enumerable.Range(0, 20_000).Select(i => "flood-" + i.ToString("D6", CultureInfo.InvariantCulture) + "-" + (i * 7919).ToString("x", CultureInfo.InvariantCulture)).ToList();
        // For i = 5 the token is flood-000005-9aab, as 5 × 7919 = 39595. Registering them all
        // shows that later ones do not push out earlier ones.
        foreach (var t in tokens) Redactor.AddSecret(t);
        // The short secret is the beginning of the long one; if it were masked first,
        // "-and-longer" would be left in the line.
        Redactor.AddSecret("sharedPrefix-short");
        Redactor.AddSecret("sharedPrefix-short-and-longer");

        foreach (var i in new[] { 0, 1, 9_999, 19_999 })
            Assert.Equal("sent *** and ***.", Redactor.Redact("sent " + tokens[i] + " and " + tokens[19_999 - i] + "."));
        Assert.Equal("a *** b *** c", Redactor.Redact("a sharedPrefix-short-and-longer b sharedPrefix-short c"));
        Assert.Equal("{\"t\":\"***\"}", Redactor.Redact("{\"t\":\"" + tokens[5] + "\"}"));
        // Holds only beginnings of registered secrets, such as five digits where the tokens have
        // six, so nothing may be masked.
        const string plain = "flood-00000 is not a token, nor is sharedPrefix alone";
        Assert.Equal(plain, Redactor.Redact(plain));
    }
}
