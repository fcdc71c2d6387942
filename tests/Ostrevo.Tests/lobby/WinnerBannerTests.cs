/*
 * Tests the notices of winners that the lobby shows as banners, one at a time. Notices wait in
 * notificationList; the first becomes a NotificationCell and moves to the back of the list, and
 * the next follows once the banner's time and a gap have passed. The dashboard's clock is fixed at
 * Now, so ages and the one-day limit give the same result on each run, while Step drives the
 * rotation. The last two tests call the time helpers of NotificationDetail directly.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public class WinnerBannerTests
{
    /// <summary>
    /// Of local kind, while Notice writes its times in UTC, so the tests hold in whatever time zone
    /// they run.
    /// </summary>
    static readonly DateTime Now = new(2025, 3, 10, 12, 0, 0, DateTimeKind.Local);

    /// <summary>A notice whose server time (UTC) lies the given time before <see cref="Now"/>.</summary>
    static JsonObject Notice(string message, TimeSpan age) => new()
    {
        ["pp"] = "2",
        ["message"] = message,
        ["time"] = (Now - age).ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The game must be booted before its screens exist, and the clock is replaced before the
    /// dashboard is opened, so that no notice is judged by the real time. The caller owns the
    /// fixture and disposes it.
    /// </summary>
    static GameFixture InLobby(out DashboardUI lobby)
    {
        var f = new GameFixture();
        f.Boot();
        f.GS._myDetail = new PlayerDetail { _id = "me-1", username = "ravi" };
        DashboardUI.Inst!.Now = () => Now;
        LoginUI.Inst!.LoadSuccessDashboard();
        lobby = DashboardUI.Inst!;
        return f;
    }

    static string[] Queue(DashboardUI lobby) => lobby.notificationList.Select(n => (string)n["message"]!).ToArray();

    /// <summary>
    /// OfType drops children without a cell, and the last filter drops cells that are destroyed but
    /// still listed.
    /// </summary>
    static List<NotificationCell> Banners(DashboardUI lobby) =>
        lobby.notificationParent!.Children.Select(c => c.Get<NotificationCell>()).OfType<NotificationCell>().Where(c => !c.IsDestroyed).ToList();

    [Fact]
    public void A_banner_shows_the_winners_own_picture_from_the_picture_loader()
    {
        using var f = InLobby(out var lobby);
        var gold = new Color(230, 180, 40);
        ((FakeHttp)f.Services.Http).Responder = (_, url, _) =>
            url == "https://social.example/w.png" ? new HttpResult(true, 200, TestPictures.Png(300, 300, gold), "") : HttpResult.Fail("no route", 404);
        var notice = Notice("Zed won 5,000", TimeSpan.FromMinutes(1));
        notice["pp"] = "https://social.example/w.png";
        lobby.ShowNotification(notice);

        var cell = Assert.Single(Banners(lobby));
        // Waits for the loader to have nothing pending, with ten seconds as the limit, because
        // stepping a fixed time would not show that the picture is ready.
        Assert.True(f.Host.PumpUntil(() => cell.profileImgLoader!.Pending == 0, TimeSpan.FromSeconds(10)));
        var shown = cell.profileImgLoader!.profileSprite!;
        Assert.Equal(gold, TestPictures.At(shown, 5, 5));
        // The source is 300 pixels wide, so this fails if the picture is kept at full size.
        Assert.True(shown.Width <= 100, "kept at the banner's picture size, not " + shown.Width);
    }

    [Fact]
    public void Notices_rotate_one_banner_at_a_time_ten_seconds_each_with_a_five_second_gap()
    {
        using var f = InLobby(out var lobby);
        // C is waiting first, yet A is shown first: an arriving array goes ahead of what is
        // queued. That gives A, B, C, and showing A moves it to the end.
        lobby.notificationList.Add(Notice("C", TimeSpan.FromMinutes(3)));
        lobby.ShowNotificationArray(new JsonArray(Notice("A", TimeSpan.FromMinutes(1)), Notice("B", TimeSpan.FromMinutes(2))));

        var a = Assert.Single(Banners(lobby));
        Assert.Equal("A", a.msgTxt!.PlainText);
        Assert.Equal(new[] { "B", "C", "A" }, Queue(lobby));
        Assert.True(lobby.isNotificationAlive);

        f.Step(0.35);
        Assert.Equal(lobby.notificationRef!.LocalPosition, a.Node.LocalPosition); // slid in
        // Now 9.95 s in, just short of the ten seconds.
        f.Step(9.6);
        Assert.False(a.IsDestroyed);
        f.Step(0.4); // 10 s up, 0.3 s slide out
        Assert.True(a.Node.IsDestroyed);
        Assert.Empty(Banners(lobby));
        // Now 15.15 s in. The banner was gone at about 10.3 s, so the five-second gap ends at
        // about 15.3 s and the next step, to 15.45 s, passes it.
        f.Step(4.8);
        Assert.Empty(Banners(lobby));
        f.Step(0.3);
        Assert.Equal("B", Assert.Single(Banners(lobby)).msgTxt!.PlainText);
        Assert.Equal(new[] { "C", "A", "B" }, Queue(lobby));
    }

    [Fact]
    public void Notices_older_than_a_day_are_dropped_unseen()
    {
        using var f = InLobby(out var lobby);
        lobby.ShowNotificationArray(new JsonArray(Notice("old", TimeSpan.FromHours(25)), Notice("recent", TimeSpan.FromHours(23))));

        var shown = Assert.Single(Banners(lobby));
        Assert.Equal("recent", shown.msgTxt!.PlainText);
        Assert.StartsWith("23 Hour ", shown.timeTxt!.PlainText);
        // The old notice is gone from the queue too, while the shown one stays for its next turn.
        Assert.Equal(new[] { "recent" }, Queue(lobby));
    }

    [Fact]
    public void A_notice_that_arrives_while_a_banner_shows_waits_and_none_starts_away_from_the_lobby()
    {
        using var f = InLobby(out var lobby);
        lobby.ShowNotification(Notice("first", TimeSpan.Zero));
        lobby.ShowNotification(Notice("second", TimeSpan.Zero));
        Assert.Equal("first", Assert.Single(Banners(lobby)).msgTxt!.PlainText);

        GS.OpenScreenUI("PlayUI");
        // Longer than a full turn of ten seconds and the gap of five, so in the lobby "second"
        // would have appeared by now.
        f.Step(20);
        Assert.Empty(Banners(lobby));

        LoginUI.Inst!.LoadSuccessDashboard(); // opening the lobby again tries at once
        Assert.Equal("second", Assert.Single(Banners(lobby)).msgTxt!.PlainText);
    }

    /// <summary>
    /// A time that cannot be read is replaced by the current one, so such a notice has an age of
    /// zero and is not dropped as too old.
    /// </summary>
    [Fact]
    public void A_notice_with_missing_parts_counts_as_just_now_and_says_empty()
    {
        using var f = InLobby(out var lobby);
        lobby.ShowNotification(new JsonObject { ["time"] = "yesterday, roughly" });
        var cell = Assert.Single(Banners(lobby));
        Assert.Equal(("empty", "0 Second Ago"), (cell.msgTxt!.PlainText, cell.timeTxt!.PlainText));
        Assert.Equal(Now, cell.time);
    }

    [Fact]
    public void A_message_is_shown_as_text_never_as_markup()
    {
        using var f = InLobby(out var lobby);
        lobby.ShowNotification(new JsonObject { ["message"] = "<color=red>Zed</color> won" });
        // If the message were read as markup, the colour tags would be missing from the plain
        // text.
        Assert.Equal("<color=red>Zed</color> won", Assert.Single(Banners(lobby)).msgTxt!.PlainText);
    }

    /// <summary>
    /// 3723 seconds is 3600 + 120 + 3, so all three parts appear. Parts that are zero are left out,
    /// and "Ago" comes only with the seconds, which is why 120 gives "2 Minute " with its trailing
    /// space. Hours do not turn into days, and a time in the future counts as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0 Second Ago")]
    [InlineData(5, "5 Second Ago")]
    [InlineData(120, "2 Minute ")]
    [InlineData(3723, "1 Hour 2 Minute 3 Second Ago")]
    [InlineData(23 * 3600, "23 Hour ")]
    [InlineData(24 * 3600, "24 Hour ")]
    [InlineData(-90, "0 Second Ago")]
    public void Elapsed_texts_name_each_non_zero_part(int secondsAgo, string expected) =>
        Assert.Equal(expected, NotificationDetail.ElapsedText(Now.AddSeconds(-secondsAgo), Now));

    /// <summary>
    /// Month and hour without their leading zero shift the later digits and make the text
    /// unreadable. 30 February and hour 25 have the right layout but name no real time, so they
    /// give null as well.
    /// </summary>
    [Theory]
    [InlineData("2025-03-10T08:30:15", true)]
    [InlineData("2025-03-10T08:30:15.123Z", true)]
    [InlineData("2025-02-30T08:30:15", false)]
    [InlineData("2025-03-10T25:30:15", false)]
    [InlineData("2025-3-10T8:30:15", false)]
    [InlineData("", false)]
    public void Server_times_are_read_by_fixed_positions_as_utc(string text, bool readable)
    {
        var t = NotificationDetail.ParseServerTime(text);
        Assert.Equal(readable, t.HasValue);
        // Both readable texts must give exactly 08:30:15, so the fraction .123 is dropped.
        if (readable) Assert.Equal(new DateTime(2025, 3, 10, 8, 30, 15, DateTimeKind.Utc), t!.Value.ToUniversalTime());
    }
}
