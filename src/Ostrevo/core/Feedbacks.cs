using System.Text.Json.Nodes;

namespace Ostrevo.Core;

/// <summary>One support-chat message.</summary>
public sealed class Feedbacks
{
    public string message = "";
    /// <summary>Creation time as the server writes it.</summary>
    public string cd = "";
    /// <summary>The player wrote it.</summary>
    public bool me;

    public Feedbacks() { }

    /// <summary>One element of the history's "records", or the answer to a sent message.</summary>
    public Feedbacks(JsonNode? obj)
    {
        message = GS.checkSTRINGParseAndGetValue(obj, "message", "");
        cd = GS.checkSTRINGParseAndGetValue(obj, "cd", "");
        me = GS.checkSTRINGParseAndGetValue(obj, "me", "") == "true";
    }
}
