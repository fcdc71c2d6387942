/*
 * Checks the rating popup from opening to closing: choosing stars, sending the review, and what
 * follows the server's answer. OpenRate attaches the prefab to the lobby's dashboard and steps
 * past the opening, after which tests click stars or call OnrateUsClick with an action name.
 * Submitting and the server's answer are separate stages, each opening its own address.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public class RateTests
{
    static RateUI OpenRate(GameFixture f)
    {
        f.GS.ratePrefab!.Instantiate(DashboardUI.Inst!.Node);
        f.Step(1);
        return RateUI.Inst!;
    }

    [Fact]
    public void It_opens_with_five_stars_and_sends_the_chosen_rating_with_the_comment()
    {
        using var f = ServicePopupKit.InLobby();
        var rate = OpenRate(f);
        Assert.Equal(5, rate.rating);
        Assert.All(rate.star, s => Assert.Equal(rate._clr[0], s!.Color));

        f.Host.Click(rate.star[2]!.Node);
        Assert.Equal(3, rate.rating);
        // Each star becomes 0 for the first colour and 1 for another. Clicking index 2 gives a
        // rating of 3, so the first three keep their colour and the last two change.
        Assert.Equal(new[] { 0, 0, 0, 1, 1 }, rate.star.Select(s => s!.Color == rate._clr[0] ? 0 : 1));

        f.Host.Click(rate._feedbackField!.Node);
        f.Host.Type("fun <b>game</b>");
        rate.OnrateUsClick("submit");

        var data = LobbyKit.Data(f.LastSent("userReview"));
        Assert.Equal(new[] { "msg=fun <b>game</b>", "rating=3" }, ServicePopupKit.Pairs(data));
        // the platform's rating flow: the store page on the desktop
        Assert.Equal(f.GS.getShareRateUrl, f.Urls().Opened.Single());
    }

    [Fact]
    public void The_answer_closes_the_popup_thanks_the_player_and_opens_the_feedback_mail()
    {
        using var f = ServicePopupKit.InLobby();
        var rate = OpenRate(f);
        // The answer is fed without a submit, so no store page was opened before and the mail
        // address is the only one recorded.
        f.Answer("userReview");
        f.Step(1);

        Assert.True(rate.IsDestroyed);
        Assert.Null(RateUI.Inst);
        Assert.Contains(("Thank you for rate us!", 2), ((FakeToast)f.Services.Toast).Shown);
        Assert.Equal("mailto:support@ostrevo.example?subject=Ostrevo%20Feedback&body=My%20Feedback", f.Urls().Opened.Single());
    }

    [Fact]
    public void A_failed_answer_leaves_the_popup_open()
    {
        using var f = ServicePopupKit.InLobby();
        var rate = OpenRate(f);
        f.Answer("userReview", status: "error", message: "try later");
        f.Step(1);
        Assert.False(rate.IsDestroyed);
        Assert.Empty(f.Urls().Opened);
    }

    [Fact]
    public void Close_shrinks_and_destroys_it()
    {
        using var f = ServicePopupKit.InLobby();
        var rate = OpenRate(f);
        rate.OnrateUsClick("close");
        // The second close arrives while the popup is already shrinking and must neither throw nor
        // disturb the closing.
        rate.OnrateUsClick("close");
        f.Step(1);
        Assert.True(rate.IsDestroyed);
        Assert.Empty(f.Sent("userReview"));
    }
}
