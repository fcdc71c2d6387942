/*
 * Compares the link's JSON serializer with the socket library's own, which serves as the
 * reference. For plain values both must write the same text and read the same values back, and a
 * message with byte arrays must come out with placeholders and a separate list of its binary
 * parts.
 */
using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Core;

/// <summary>The link's JSON writes and reads what the library's own serializer does.</summary>
public sealed class SteadyJsonSerializerTests
{
    [Theory]
    [InlineData("{\"en\":\"hb\",\"data\":{}}")]
    [InlineData("{\"n\":\"\\u00e9\\u201c<b>\\\"&'\",\"x\":[1,2.5,-3e20,true,null,{\"y\":[]}]}")]
    [InlineData("[]")]
    [InlineData("\"plain\"")]
    [InlineData("12345678901234567890")]
    public void Sends_and_reads_json_values_exactly_as_the_library_does(string json)
    {
        // The clone does not depend on the document it was parsed from.
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var element = doc.RootElement.Clone();
        var ours = new SteadyJsonSerializer();
        var theirs = new SocketIOClient.JsonSerializer.SystemTextJsonSerializer();
        // Three shapes of the argument list: an event name with a JsonElement, the same with a
        // JsonNode, and mixed values without a name.
        foreach (var data in new[] { new object[] { "ev", element }, new object[] { "ev", JsonNode.Parse(json)! }, new object[] { element, 7, "s" } })
        {
            var a = ours.Serialize(data);
            var b = theirs.Serialize(data);
            Assert.Equal(b.Json, a.Json);
            Assert.Empty(a.Bytes);
        }
        var wire = "[" + json + "]";
        Assert.Equal(theirs.Deserialize<System.Text.Json.JsonElement[]>(wire)[0].GetRawText(), ours.Deserialize<System.Text.Json.JsonElement[]>(wire)[0].GetRawText());
        // The overload that takes binary parts must read plain JSON too when its list is empty.
        Assert.Equal(element.GetRawText(), ours.Deserialize<System.Text.Json.JsonElement>(json, new List<byte[]>()).GetRawText());
    }

    [Fact]
    public void A_message_with_binary_parts_is_left_to_the_library_which_collects_them()
    {
        var result = new SteadyJsonSerializer().Serialize(new object[] { "ev", new byte[] { 1, 2, 3 } });
        Assert.Contains("_placeholder", result.Json);
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.Single(result.Bytes));
        // The number in the placeholder is an index into the list, so 0 picks the first byte
        // array.
        var back = new SteadyJsonSerializer().Deserialize<byte[]>("{\"_placeholder\":true,\"num\":0}", new List<byte[]> { new byte[] { 9 } });
        Assert.Equal(new byte[] { 9 }, back);
    }
}
