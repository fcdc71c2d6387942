using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Support;

/// <summary>
/// One person at the game server over a real socket.io link, as a client would be: signs in as a
/// guest, keeps every answer it receives, and can play its own seat by itself (a legal bid, trump
/// and card for each turn it is given), so tests can seat several people at one table.
/// </summary>
public sealed class TablePlayer : IAsyncDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    readonly RawLinkClient link;
    readonly string did;
    readonly List<JsonObject> answers = [];
    readonly CancellationTokenSource stop = new();
    TaskCompletionSource arrived = NewSignal();
    Task pump = Task.CompletedTask;

    public string Token = "", Id = "", Name = "", Game = "";
    public int Si = -1;
    public long Chips;

    /// <summary>Answers the own turns: the lowest bid or a pass, the first card or its suit as trump, no double, a legal card.</summary>
    public bool AutoPlay;

    /// <summary>Sees each turn before the automatic answer; true when it answered the turn itself.</summary>
    public Func<string, JsonObject, Task<bool>>? Intercept;

    public readonly List<string> Hand = [];
    public readonly List<(int Si, string Card)> Trick = [];
    public int Rounds;

    TablePlayer(RawLinkClient link, string did) { this.link = link; this.did = did; }

    public static async Task<TablePlayer> SignInAsync(TestServer server, string did)
    {
        var link = new RawLinkClient(server.SocketUrl);
        await link.ConnectAsync(Bound);
        var p = new TablePlayer(link, did);
        p.pump = p.PumpAsync();
        await p.SendAsync("GAME_LOGIN", Guest(did));
        var login = await p.NextAsync("GAME_LOGIN");
        p.Token = Text(login, "token");
        p.Id = Text(login["data"]!, "_id");
        p.Name = Text(login["data"]!, "userName");
        p.Chips = (long)login["data"]!["chips"]!;
        return p;
    }

    public static JsonObject Guest(string did) => new()
    {
        ["un"] = "Guest", ["ue"] = "EN", ["ult"] = "guest", ["det"] = "Android", ["DeviceId"] = did, ["SerialNumber"] = did,
        ["av"] = "1.0", ["iv"] = "1.0", ["firebaseTokenId"] = "",
    };

    public bool Connected => link.Connected;

    public Task SendAsync(string en, JsonObject? data = null) =>
        link.EmitAsync("req", new JsonObject { ["en"] = en, ["did"] = did, ["token"] = Token, ["data"] = data ?? new JsonObject() });

    /// <summary>Every answer so far, oldest first (each an envelope: en, status, message, data).</summary>
    public List<JsonObject> Answers
    {
        get { lock (answers) return [.. answers]; }
    }

    int cursor;

    /// <summary>The next answer after the previous wait's that has this name (and status), waiting for it.</summary>
    public async Task<JsonObject> NextAsync(string en, Func<JsonObject, bool>? match = null, string status = "success", TimeSpan? bound = null)
    {
        var end = DateTime.UtcNow + (bound ?? Bound);
        for (;;)
        {
            Task signal;
            lock (answers)
            {
                for (int i = cursor; i < answers.Count; i++)
                {
                    var a = answers[i];
                    if (Text(a, "en") == en && Text(a, "status") == status && (match == null || match(a)))
                    {
                        cursor = i + 1;
                        return a;
                    }
                }
                signal = arrived.Task;
            }
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"{Name}: no {status} \"{en}\" within {(bound ?? Bound).TotalSeconds} s; last: " + string.Join(", ", Answers.TakeLast(8).Select(a => Text(a, "en") + "/" + Text(a, "status"))));
            await Task.WhenAny(signal, Task.Delay(left));
        }
    }

    /// <summary>The refusal of a request: its "error" answer.</summary>
    public Task<JsonObject> RefusalAsync(string en) => NextAsync(en, status: "error");

    async Task PumpAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            JsonObject? a;
            try { a = (await link.NextAnswerAsync(TimeSpan.FromSeconds(1)))?["data"] as JsonObject; }
            catch (TimeoutException) { continue; }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            if (a == null) continue;
            try { await OnAnswerAsync(a); }
            catch (Exception e) { a["pumpError"] = e.Message; }
            lock (answers)
            {
                answers.Add(a);
                var s = arrived;
                arrived = NewSignal();
                s.TrySetResult();
            }
        }
    }

    async Task OnAnswerAsync(JsonObject a)
    {
        if (Text(a, "status") != "success" || a["data"] is not JsonObject d) return;
        string en = Text(a, "en");
        switch (en)
        {
            case "GT":
                Game = Text(d, "game");
                Si = -1;
                foreach (var p in d["pi"]?.AsArray() ?? [])
                    if (p is JsonObject o && Text(o, "_id") == Id) Si = (int)o["si"]!;
                Hand.Clear();
                Trick.Clear();
                // a table joined mid-trick: the cards on it were played by the seats before the one on turn
                if (Text(d, "tst") == "RoundStarted" && d["ath"] is JsonArray ath)
                {
                    var played = Enumerable.Range(0, 4).Where(i => i < ath.Count && !(((string?)ath[i]) ?? "U").Contains('U')).ToList();
                    int tos = (int)(d["tos"] ?? 0);
                    for (int k = played.Count; k >= 1; k--)
                    {
                        int si = ((tos - k) % 4 + 4) % 4;
                        if (played.Contains(si)) Trick.Add((si, (string)ath[si]!));
                    }
                }
                if (Si >= 0 && d["pi"]!.AsArray().First(p => Text(p!, "_id") == Id)!["cards"] is JsonArray held)
                    Hand.AddRange(held.Select(c => (string)c!));
                break;
            case "SDC":
                foreach (var e in d["s"]!.AsArray())
                    if ((int)e!["si"]! == Si) Hand.AddRange(e["cards"]!.AsArray().Select(c => (string)c!));
                break;
            case "selectedTrump":
                if ((int)d["si"]! == Si && Text(d, "trumpcard") is { Length: > 0 } chosen) ownTrump = chosen[0];
                if (Game == "28Cards" && (int)d["si"]! == Si) Hand.Remove(Text(d, "trumpcard"));
                break;
            case "openTrump":
                trumpOpen = true;
                if (Game == "28Cards" && (int)d["si"]! == Si && !Hand.Contains(Text(d, "trumpcard"))) Hand.Add(Text(d, "trumpcard"));
                break;
            case "throwCard":
                if ((int)d["si"]! == Si) Hand.Remove(Text(d, "card"));
                Trick.Add(((int)d["si"]!, Text(d, "card")));
                break;
            case "handWon": Trick.Clear(); break;
            case "roundResult": Rounds++; Hand.Clear(); Trick.Clear(); (ownTrump, trumpOpen) = (null, false); break;
        }
        if (!IsMyTurn(en, d)) return;
        if (Intercept is { } hook && await hook(en, d)) return;
        if (!AutoPlay) return;
        switch (en)
        {
            case "BTS":
                int last = (int)(d["lastBid"] ?? 0);
                // the opening turn: nobody has bid yet, so the last bid is below the game's lowest
                await SendAsync("selectedBid", new JsonObject { ["bid"] = last < MinBid ? MinBid : 0 });
                break;
            case "TTS":
                await SendAsync("selectedTrump", new JsonObject { ["trumpcard"] = Game == "28Cards" ? Hand[0] : Hand[0][..1] });
                break;
            case "chooseDouble": await SendAsync("setDouble", new JsonObject { ["double"] = 0 }); break;
            case "chooseSingleHand": await SendAsync("setSingleHand", new JsonObject { ["singleHand"] = false }); break;
            case "UTS":
                await SendAsync("throwCard", new JsonObject { ["card"] = Legal()[0] });
                break;
        }
    }

    public int MinBid => Game == "29Cards" ? 16 : 14;

    bool IsMyTurn(string en, JsonObject d) => Si >= 0 && en switch
    {
        "BTS" or "UTS" => (int)d["nt"]! == Si,
        "TTS" => (int)d["tos"]! == Si,
        "chooseDouble" or "chooseSingleHand" => (int)d["si"]! == Si,
        _ => false,
    };

    char? ownTrump; // the trump this seat chose, while it is the chooser of the round
    bool trumpOpen;

    /// <summary>
    /// The cards of the hand that may go on the current trick: the led suit when the hand holds it; the
    /// chooser does not lead its hidden trump while holding another suit (this seat never asks for the trump).
    /// </summary>
    public List<string> Legal() =>
        TableRules.Legal(Hand, Trick.Count == 0 ? null : Trick[0].Card, ownTrump, trumpOpen, chooser: ownTrump != null, asked: false);

    static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static string Text(JsonNode n, string key) => n[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        await link.DisposeAsync();
        try { await pump.WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
        stop.Dispose();
    }
}
