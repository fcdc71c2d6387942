using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public class RedactorTests
{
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

    [Fact]
    public void Added_keys_count_and_the_log_redacts_what_it_keeps()
    {
        Redactor.AddKeys("shippingNote");
        ILog log = new MemoryLog();
        log.Info("{\"shippingNote\":\"ring twice\",\"token\":\"t-1\"}");
        Assert.Equal("{\"shippingNote\":\"***\",\"token\":\"***\"}", ((MemoryLog)log).Lines.Single().Line);
        Assert.False(((MemoryLog)log).Contains("t-1"));
    }
}
