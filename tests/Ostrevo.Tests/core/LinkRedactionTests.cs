/*
 * Runs one request, one answer, a garbage payload and a direct log call through a scene with
 * tracing on, each seeded with distinct marker strings, and then searches every collected log line
 * for them. The encrypted and plain cases share the same steps and differ only in the form the
 * answer takes.
 */
using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Core;

/// <summary>What the log may never show, traced or not.</summary>
public sealed class LinkRedactionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Traced_requests_and_answers_never_show_the_token_the_device_id_the_aes_texts_or_a_receipt(bool encrypt)
    {
        var link = new FakeSocketLink();
        using var s = new LinkScene(link, encrypt: encrypt, trace: true);
        s.Open("ws://test:1/socket.io/?EIO=4&transport=websocket");
        s.App.DeviceId = "device-secret-77";
        s.GS._tmpToken = "token-secret-88";

        s.GS.SocketHandler_OnSocketEmit("HP", new JsonObject { ["receipt"] = "receipt-secret-99", ["signature"] = "sig-secret-11" });
        var answer = Answers.Envelope("GAME_LOGIN", new JsonObject { ["did"] = "device-secret-77" }, token: "token-secret-22");
        link.ServerSend("res", encrypt
            ? new JsonObject { ["data"] = SocketCrypto.Encrypt(answer.ToJsonString(), s.GS.EncKeyString, s.GS.EncIvString) }
            : new JsonObject { ["data"] = answer });
        s.Host.Frame();
        // Both calls put the key itself into text that goes towards the log, so its absence below
        // does not depend on the normal send path.
        s.Socket.TestResponse("{\"data\": \"garbage " + s.GS.EncKeyString + "\"}");
        s.Host.Runtime.Log.Info("key " + s.GS.EncKeyString + " iv " + s.GS.EncIvString);

        var lines = s.Log.Lines.Select(l => l.Line).ToList();
        // These two matches show that tracing did write lines; an empty log would also pass the
        // absence checks.
        Assert.Contains(lines, l => l.StartsWith("<color=blue>[SocketIO] SEND : </color>", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("<color=green>Received: </color>", StringComparison.Ordinal));
        foreach (var secret in new[] { "token-secret-88", "token-secret-22", "device-secret-77", "receipt-secret-99", "sig-secret-11", s.GS.EncKeyString, s.GS.EncIvString })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }
}
