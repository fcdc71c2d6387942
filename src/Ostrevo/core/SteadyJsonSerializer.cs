using System.Text.Json;
using System.Text.Json.Nodes;
using SocketIOClient.JsonSerializer;

namespace Ostrevo.Core;

/// <summary>
/// The link's JSON: the library's own serializer builds fresh options (and so reflects over every type
/// afresh) for each message sent and read. Ours keeps one set of the same default options for what the
/// game sends and reads (JSON values, no binary parts) and leaves anything with binary parts to the
/// library's, which collects them.
/// </summary>
internal sealed class SteadyJsonSerializer : IJsonSerializer
{
    private static readonly JsonSerializerOptions Options = new();
    private readonly SystemTextJsonSerializer _binary = new();

    public JsonSerializeResult Serialize(object[] data)
    {
        foreach (var d in data)
            if (d is not (null or JsonElement or JsonNode or string or bool or int or long or double)) return _binary.Serialize(data);
        return new JsonSerializeResult { Json = JsonSerializer.Serialize(data, Options), Bytes = new List<byte[]>() };
    }

    public T Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options)!;

    public T Deserialize<T>(string json, IList<byte[]> bytes) =>
        bytes is { Count: > 0 } ? _binary.Deserialize<T>(json, bytes) : Deserialize<T>(json);
}
