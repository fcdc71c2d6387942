/*
 * Drives the support chat through a lobby fixture with a fake HTTP service behind it. Signing in
 * makes the game fetch the player's history into GS._feedback, opening the chat draws that list as
 * bubbles, and sending posts a message whose stored answer is appended to both. The tests step the
 * fixture's clock so that requests and screen changes complete before they assert. The last tests
 * cover the time text under the player's own messages and the roll for an interstitial when the
 * chat closes.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Practice;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public class SupportChatTests
{
    /// <summary>The sign-in's token: the support service answers only the player it belongs to.</summary>
    const string Token = "5f0c1e2d3b4a69788796a5b4c3d2e1f0";
    /// <summary>
    /// The player id is the last path segment and the token is the query. Service compares the
    /// whole address, so a request with another id or token falls through to its 404.
    /// </summary>
    const string HistoryUrl = "http://127.0.0.1:4500/support/feedback-Ostrevo/me-1?token=" + Token;
    const string PostUrl = "http://127.0.0.1:4500/support/feedback-Ostrevo";

    /// <summary>
    /// The second record carries "me" as the text "false" while the first has a real boolean, so
    /// both forms must be understood. The tags in the first message are there to check escaping.
    /// </summary>
    static readonly string TwoRecords = new JsonArray(new JsonObject
    {
        ["uid"] = "me-1",
        ["records"] = new JsonArray(
            new JsonObject { ["message"] = "help <b>me</b>", ["cd"] = "2020-01-02T03:04:05Z", ["me"] = true },
            new JsonObject { ["message"] = "sure", ["cd"] = "2020-01-02T04:00:00Z", ["me"] = "false" }),
    }).ToJsonString();

    /// <summary>The history answer, and the posted message coming back as stored.</summary>
    static Func<string, string, string, HttpResult> Service(string history, string? post = null) => (method, url, body) =>
        url == HistoryUrl ? ServicePopupKit.Ok(history)
        : url == PostUrl ? ServicePopupKit.Ok(post ?? new JsonObject
            {
                ["message"] = (string)ServicePopupKit.Body(body)["message"]!, ["cd"] = DateTime.UtcNow.ToString("o"), ["me"] = "true",
            }.ToJsonString())
        : HttpResult.Fail("no route", 404);

    /// <summary>
    /// The id and the token given here must agree with HistoryUrl, otherwise the history request
    /// ends in the 404 branch of Service.
    /// </summary>
    static void SignIn(GameFixture f) => f.Answer("GAME_LOGIN", new JsonObject { ["_id"] = "me-1", ["un"] = "ravi", ["pp"] = "3" }, token: Token);

    static FeedbackUI OpenChat(GameFixture f)
    {
        f.GS.feedbackUI!.Instantiate(f.Scene.Screens);
        f.Step(1);
        return FeedbackUI.Inst!;
    }

    /// <summary>
    /// ToList takes a snapshot, so a list taken earlier does not change when the chat adds bubbles.
    /// </summary>
    static List<Node> Bubbles(FeedbackUI ui) => ui.chatContainer!.Children.ToList();
    /// <summary>
    /// Reads the second child, so the order of children in the bubble matters here. Content is the
    /// markup itself, which is why escaped characters and the italic tags appear in the expected
    /// texts.
    /// </summary>
    static string BubbleText(Node bubble) => bubble.GetChild(1).Get<Text>()!.Content;

    [Fact]
    public void A_sign_in_fetches_the_history_again_unless_it_was_fetched_moments_ago_and_the_chat_shows_each_message_once()
    {
        using var f = ServicePopupKit.InLobby(Service(TwoRecords));
        int Fetches() => f.To("/feedback-Ostrevo/").Count(r => r.Method == "GET" && r.Url == HistoryUrl);
        SignIn(f);
        f.Step(0.1);
        // a repeated sign-in answer right after does not fetch again
        SignIn(f);
        SignIn(f);
        f.Step(0.1);
        Assert.Equal(1, Fetches());
        // Two steps of 0.1 s have already passed, so after this one the first fetch is older than
        // the window, not just equal to it.
        f.Step(GS.SupportHistoryFreshSeconds);
        SignIn(f);
        f.Step(0.1);

        Assert.Equal(2, Fetches());
        // Two fetches of two records still give two entries: a history answer replaces the list
        // and does not append to it.
        Assert.Equal(new[] { ("help <b>me</b>", true), ("sure", false) }, f.GS._feedback.Select(r => (r.message, r.me)));
        // the address is logged with its token redacted
        Assert.True(f.AnyLogLine("getSupportAdvanceWWWRequest >> " + HistoryUrl[..^Token.Length]));
        Assert.DoesNotContain(f.Log.Lines, l => l.Line.Contains(Token, StringComparison.Ordinal));

        var chat = OpenChat(f);
        var bubbles = Bubbles(chat);
        Assert.Equal(new[] { "MeChat", "OppoChat" }, bubbles.Select(b => b.Name));
        // Only the start is compared, because what follows the italic tag is the message's local
        // date.
        Assert.StartsWith("help &lt;b&gt;me&lt;/b&gt; \n\n<i>", BubbleText(bubbles[0]));
        Assert.Equal("sure", BubbleText(bubbles[1]));
        Assert.Equal(3, bubbles[0].ChildCount);
    }

    /// <summary>
    /// Each body arrives as a successful answer but holds no usable records: empty, cut off, of the
    /// wrong type, or with "records" missing or not an array. Each must clear the list, unlike a
    /// failed request, which leaves it alone.
    /// </summary>
    [Theory]
    [InlineData("[{\"records\": []}]")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("[{\"records\": [")]
    [InlineData("{\"records\": [{\"message\": \"x\"}]}")]
    [InlineData("[{\"other\": 1}]")]
    [InlineData("[\"records\"]")]
    [InlineData("[{\"records\": {\"message\": \"x\"}}]")]
    public void A_history_without_records_leaves_an_empty_conversation(string body)
    {
        using var f = ServicePopupKit.InLobby(Service(body));
        // Without this entry the test would also pass if the answer were ignored.
        f.GS._feedback.Add(new Feedbacks { message = "old" });
        SignIn(f);
        f.Step(0.1);
        Assert.Empty(f.GS._feedback);
    }

    [Fact]
    public void Records_that_are_not_objects_are_left_out()
    {
        // The number and the null are skipped without giving up on the rest, and the object is
        // kept although it has no "cd".
        using var f = ServicePopupKit.InLobby(Service("[{\"records\": [1, null, {\"message\": \"hi\", \"me\": \"true\"}]}]"));
        SignIn(f);
        f.Step(0.1);
        Assert.Equal("hi", Assert.Single(f.GS._feedback).message);
    }

    [Fact]
    public void A_failed_history_keeps_the_conversation_and_logs_the_error()
    {
        using var f = ServicePopupKit.InLobby((m, u, b) => HttpResult.Fail("connection refused"));
        f.GS._feedback.Add(new Feedbacks { message = "kept" });
        SignIn(f);
        f.Step(0.1);
        Assert.Equal("kept", Assert.Single(f.GS._feedback).message);
        Assert.True(f.AnyLogLine("Choose Server Error connection refused"));
    }

    /// <summary>
    /// Slashes, the question mark and the equals sign are escaped, so an id cannot add path
    /// segments or a query. The dots stay, but between escaped slashes they no longer form a ".."
    /// segment.
    /// </summary>
    [Fact]
    public void The_player_id_is_one_escaped_path_segment_of_the_history_address()
    {
        using var f = ServicePopupKit.InLobby();
        Assert.Equal("http://127.0.0.1:4500/support/feedback-Ostrevo/a%2F..%2Fb%3Fc%3D1", f.GS.SupportHistoryUrl("a/../b?c=1"));
    }

    [Fact]
    public void A_message_is_posted_with_the_token_in_the_body_and_the_token_never_reaches_the_log()
    {
        using var f = ServicePopupKit.InLobby(Service(TwoRecords));
        SignIn(f);
        f.Step(0.1);
        f.GS._myDetail.username = "ravi";
        // Differs from the "3" of the sign-in, so the post must take the picture from _myDetail as
        // it stands when sending.
        f.GS._myDetail.profilePicUrl = "7";
        var chat = OpenChat(f);
        chat.chatMessage!.TextValue = "my chips are gone";

        f.Host.Click(chat.popup!.Find("Send")!);
        f.Step(0.1);

        var post = f.To(PostUrl).Single(r => r.Method == "POST");
        // The sequences are compared in order, so a moved field fails as well as a missing one.
        Assert.Equal(new[] { "token=" + Token, "message=my chips are gone", "me=true", "uid=me-1", "userName=ravi", "pp=7", "game_name=Ostrevo" },
            ServicePopupKit.Pairs(ServicePopupKit.Body(post.Body)));
        Assert.Equal("", chat.chatMessage.TextValue);
        Assert.Equal("my chips are gone", f.GS._feedback.Last().message);
        var bubble = Bubbles(chat).Last();
        Assert.Equal("MeChat", bubble.Name);
        // A message just sent has one line break before its time, while one drawn from the history
        // has two.
        Assert.Equal("my chips are gone \n<i>Just now</i>", BubbleText(bubble));
        Assert.DoesNotContain(f.Log.Lines, l => l.Line.Contains(Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// With a limit of three, "one", the two spaces and "three" use it up, so "four" is refused and
    /// stays in the field. Had the empty send counted, "three" would already have been refused.
    /// </summary>
    [Fact]
    public void Three_messages_go_out_per_opening_and_an_empty_field_does_not_count()
    {
        using var f = ServicePopupKit.InLobby(Service(TwoRecords));
        var chat = OpenChat(f);
        chat.chatMessage!.TextValue = "";
        chat.sendChatMessage();
        foreach (var text in new[] { "one", "  ", "three", "four" })
        {
            chat.chatMessage.TextValue = text;
            chat.sendChatMessage();
        }
        f.Step(0.1);

        Assert.Equal(new[] { "one", "  ", "three" }, f.To(PostUrl).Select(r => (string)ServicePopupKit.Body(r.Body)["message"]!));
        Assert.Equal("four", chat.chatMessage.TextValue);

        // Closing and opening again starts a new count, so "five" becomes the fourth post in
        // total.
        chat.OpenScreen(false);
        f.Step(1);
        chat = OpenChat(f);
        chat.chatMessage!.TextValue = "five";
        chat.sendChatMessage();
        Assert.Equal(4, f.To(PostUrl).Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"message\": ")]
    public void An_unreadable_post_answer_adds_nothing_but_the_send_still_counts(string answer)
    {
        using var f = ServicePopupKit.InLobby(Service("[]", post: answer));
        var chat = OpenChat(f);
        chat.chatMessage!.TextValue = "hello";
        chat.sendChatMessage();
        f.Step(0.1);
        Assert.Empty(f.GS._feedback);
        Assert.Empty(Bubbles(chat));
        // The count rises with the send, whatever the answer turns out to be, and the typed text
        // is gone as well.
        Assert.Equal(1, chat.count);
        Assert.Equal("", chat.chatMessage.TextValue);
    }

    [Fact]
    public void A_failed_post_adds_nothing()
    {
        using var f = ServicePopupKit.InLobby((m, u, b) => HttpResult.Fail("down", 502));
        var chat = OpenChat(f);
        chat.chatMessage!.TextValue = "hello";
        chat.sendChatMessage();
        f.Step(0.1);
        Assert.Empty(f.GS._feedback);
        // The status 502 makes this a protocol error in the log, and the log line is checked by
        // that kind, not by the text "down".
        Assert.True(f.AnyLogLine("feedback post: ProtocolError"));
    }

    [Fact]
    public void An_answer_after_the_chat_closed_is_not_handled()
    {
        using var f = ServicePopupKit.InLobby(Service("[]"));
        // Holds back answers until Flush, so the post is still under way when the chat is
        // destroyed.
        f.Http().Hold = true;
        var chat = OpenChat(f);
        chat.chatMessage!.TextValue = "late";
        chat.sendChatMessage();
        chat.OpenScreen(false);
        f.Step(1);
        Assert.True(chat.IsDestroyed);
        f.Http().Flush();
        f.Step(0.1);
        Assert.Empty(f.GS._feedback);
    }

    /// <summary>
    /// Whole units are counted and the remainder is dropped, so 90 seconds is 1 minute. Under a
    /// minute reads "Just now". The current time is passed in, which keeps the result independent
    /// of the machine's clock.
    /// </summary>
    [Theory]
    [InlineData(90, "1 minute(s) ago")]
    [InlineData(3 * 86400, "3 day(s) ago")]
    [InlineData(30, "Just now")]
    public void The_players_messages_show_how_long_ago_they_were_written(int secondsAgo, string elapsed)
    {
        var now = new DateTime(2024, 5, 20, 12, 0, 0, DateTimeKind.Local);
        // Converted to UTC as the service sends it; BubbleText has to bring it back to the same
        // time base as the local "now".
        var cd = now.AddSeconds(-secondsAgo).ToUniversalTime().ToString("o");
        var mine = new Feedbacks { message = "hi", cd = cd, me = true };
        Assert.Equal("hi \n\n<i>" + elapsed + "</i>", FeedbackUI.BubbleText(mine, mine: true, fresh: false, now));
        Assert.Equal("hi \n<i>" + elapsed + "</i>", FeedbackUI.BubbleText(mine, mine: true, fresh: true, now));
        // Messages from the other side carry no time, even when "cd" is readable.
        Assert.Equal("hi", FeedbackUI.BubbleText(mine, mine: false, fresh: false, now));
    }

    [Fact]
    public void Eight_days_back_shows_the_date_and_an_unreadable_time_shows_the_message_alone()
    {
        var now = new DateTime(2024, 5, 20, 12, 0, 0, DateTimeKind.Local);
        var old = new Feedbacks { message = "hi", cd = now.AddDays(-8).ToUniversalTime().ToString("o"), me = true };
        // 20 May less eight days is 12 May, written day first.
        Assert.Equal("hi \n\n<i>12/05/2024</i>", FeedbackUI.BubbleText(old, true, false, now));
        Assert.Equal("hi", FeedbackUI.BubbleText(new Feedbacks { message = "hi", cd = "yesterday-ish", me = true }, true, false, now));
        Assert.Equal("hi", FeedbackUI.BubbleText(new Feedbacks { message = "hi", cd = "", me = true }, true, false, now));
    }

    /// <summary>
    /// A roll of 25 shows the advert and 26 does not. Play and Login use a roll of 0, which would
    /// pass on the dashboard, so there the state alone prevents it.
    /// </summary>
    [Theory]
    // screen state, roll, interstitials, banner asked back
    [InlineData(UIState.Dashboard, 25, 1)]
    [InlineData(UIState.Dashboard, 26, 0)]
    [InlineData(UIState.Play, 0, 0)]
    [InlineData(UIState.Login, 0, 0)]
    public void Closing_rolls_for_an_interstitial_at_25_or_below_but_never_at_the_table_or_the_sign_in(UIState state, int roll, int shown)
    {
        using var f = ServicePopupKit.InLobby();
        f.GS._myDetail.ad = false; // not consulted
        var chat = OpenChat(f);
        chat.Rng = new FixedRandom(roll);
        f.GS.currentState = state;
        chat.OpenScreen(false);
        f.Step(1);
        Assert.True(chat.IsDestroyed);
        Assert.Equal(shown, ServicePopupKit.Ads.InterstitialRequests);
    }
}
