using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>One answer as the cases see it.</summary>
public readonly struct ServerAnswer
{
    /// <summary>The whole envelope {"en", "status", "message", "data", "token"}.</summary>
    public JsonObject Envelope { get; init; }
    public string En { get; init; }
    /// <summary>"data" as it came: an object, an array, a value, or null when missing.</summary>
    public JsonNode? Data { get; init; }
    /// <summary>"data" when it is an object, else an empty object (so reads fall back to their defaults).</summary>
    public JsonObject Obj { get; init; }
    /// <summary>"data" when it is an array, else an empty array (a missing list counts as empty).</summary>
    public JsonArray List { get; init; }
    /// <summary>"message", or "Nil" when the envelope has none.</summary>
    public string Message { get; init; }
}

// The one road from the server to the screens: the preamble every answer runs, the failure rule,
// and the lookup from event name to its case. The cases live beside this file by subject.
public partial class GS
{
    private Dictionary<string, Action<ServerAnswer>>? _cases;

    /// <summary>Answers whose handling threw (each is lost; the following ones are not).</summary>
    public int FailedAnswers { get; private set; }

    /// <summary>Every event name that has a case of its own.</summary>
    public IReadOnlyCollection<string> HandledEvents => Cases.Keys;

    private Dictionary<string, Action<ServerAnswer>> Cases => _cases ??= BuildCases();

    private Dictionary<string, Action<ServerAnswer>> BuildCases()
    {
        var cases = new Dictionary<string, Action<ServerAnswer>>(StringComparer.Ordinal);
        AddAccountCases(cases);
        AddEconomyCases(cases);
        AddSocialCases(cases);
        AddTableCases(cases);
        return cases;
    }

    /// <summary>
    /// Handles one answer envelope (the link has already unwrapped it from its wire form). A failure
    /// while handling it is logged and loses only this answer.
    /// </summary>
    public void SocketHandler_OnSocketResponse(JsonObject answer)
    {
        string en = "";
        try
        {
            en = checkSTRINGParseAndGetValue(answer, "en", "");
            HandleAnswer(answer, en);
        }
        catch (Exception e)
        {
            FailedAnswers++;
            // the payload is not logged: it may carry personal data
            Log.Error("answer \"" + Shorten(en) + "\" not handled: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void HandleAnswer(JsonObject envelope, string en)
    {
        PaymentCheckout.Inst?.CloseUI();

        bool failed = !HasKey(envelope, "status") || checkSTRINGParseAndGetValue(envelope, "status", "") == "error";
        string message = HasKey(envelope, "message") ? checkSTRINGParseAndGetValue(envelope, "message", "") : "Nil";

        // While a rejoin runs the loading overlay stays up until the rejoin's own answer (or a table).
        if (!isRejoin || en == "RJT")
        {
            isRejoin = false;
            PreLoader.Inst?.DisablePreloader();
        }

        if (failed)
        {
            if (en == "GT") FailedTableFollowUp();
            AlertUI.Inst?.CloseAlert();
            AlertUI.Inst?.InitAlert(message);
            if (en == "GAME_LOGIN") SocketHandler.Inst?.OnSignInFailed();
            return;
        }

        if (!Cases.TryGetValue(en, out var handle)) return;
        TryGetMember(envelope, "data", out var data);
        // Screens may keep what they are given; hand them a tree of their own, with no list longer
        // than any screen shows.
        int cut = 0;
        data = CloneBounded(data, ref cut);
        if (cut > 0) Log.Warning("answer \"" + Shorten(en) + "\": " + cut + " list entr" + (cut == 1 ? "y" : "ies") + " beyond the first " + MaxListEntries + " of a list ignored");
        handle(new ServerAnswer
        {
            Envelope = envelope,
            En = en,
            Data = data,
            Obj = data as JsonObject ?? new JsonObject(),
            List = data as JsonArray ?? new JsonArray(),
            Message = message,
        });
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>The most entries any list of an answer keeps (leaderboards, friends, packs, seats...).</summary>
    public const int MaxListEntries = 1000;

    /// <summary>A copy of <paramref name="node"/> whose lists keep their first <see cref="MaxListEntries"/> entries.</summary>
    public static JsonNode? CloneBounded(JsonNode? node, ref int cut)
    {
        switch (node)
        {
            case JsonObject o:
                var copy = new JsonObject();
                foreach (var (key, value) in o) copy[key] = CloneBounded(value, ref cut);
                return copy;
            case JsonArray a:
                var list = new JsonArray();
                int n = Math.Min(a.Count, MaxListEntries);
                cut += a.Count - n;
                for (int i = 0; i < n; i++) list.Add(CloneBounded(a[i], ref cut));
                return list;
            default:
                return node?.DeepClone();
        }
    }

    // ---- reads shared by the cases ----

    /// <summary>
    /// A chip amount under <paramref name="key"/>: false when the key is missing or its value is not a
    /// whole 64-bit number, so that a broken answer never wipes a balance.
    /// </summary>
    public static bool TryReadChips(JsonNode? data, string key, out long chips)
    {
        chips = 0;
        return TryGetMember(data, key, out var value) && value is not null &&
               long.TryParse(ElementText(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out chips);
    }

    /// <summary>Adds chips to a balance without wrapping round at the 64-bit limits.</summary>
    public static long AddChips(long balance, long amount)
    {
        long sum = unchecked(balance + amount);
        if (amount > 0 && sum < balance) return long.MaxValue;
        if (amount < 0 && sum > balance) return long.MinValue;
        return sum;
    }

    /// <summary>Bursts chip particles from the lobby's chip effect.</summary>
    public void ChipBurst(int count)
    {
        var node = DashboardUI.Inst?.chipsBlast;
        if (node == null || node.IsDestroyed) return;
        var burst = node.Get<ParticleBurst>();
        if (burst == null)
        {
            burst = node.Add(new ParticleBurst { DestroyWhenDone = false, Sprite = UiKit.Art("chip"), Color = UiKit.Gold });
        }
        burst.Emit(count);
    }

    /// <summary>Shows a text in the alert overlay, replacing what it showed.</summary>
    private static void ShowAlert(string text)
    {
        AlertUI.Inst?.CloseAlert();
        AlertUI.Inst?.InitAlert(text);
    }
}
