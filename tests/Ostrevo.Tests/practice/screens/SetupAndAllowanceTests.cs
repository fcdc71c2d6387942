/*
 * Drives the practice set-up dialog and the daily count of games stored under "totalgame", from
 * the lobby through a table to the win screen and back. A kit builds a seeded scene for each test,
 * and clicks on named nodes do what a player would. The checks read the static instances of the
 * table, the dialog and the alert together with the stored count. Since the practice screens are
 * shared, every test holds its kit with using: disposal drops them and resets the random hook
 * before the next test.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Practice.Screens;

[Collection(PracticeScreensCollection.Name)]
public class SetupAndAllowanceTests
{
    /// <summary>
    /// Steps one second after building, before anything is clicked, and returns the static
    /// instance, which is null again once the dialog has closed or created a table.
    /// </summary>
    private static P_PracticeTable OpenDialog(PracticeTableKit k)
    {
        P_PracticeTable.Build(k.F.Scene.Screens);
        k.Host.Step(1);
        return P_PracticeTable.Inst!;
    }

    private static void Press(PracticeTableKit k, string row, string button) =>
        k.Host.Click(P_PracticeTable.Inst!.popup!.Find(row + "/" + button)!);

    [Fact]
    public void The_steppers_stop_at_their_ends_and_create_starts_classic_with_the_shown_limits()
    {
        using var k = new PracticeTableKit(3);
        var dialog = OpenDialog(k);
        Assert.Equal(("10", "-10", "2"), (dialog.maxPoint!.Content, dialog.minPoint!.Content, dialog.bagPoint!.Content));
        var audio = (FakeAudio)k.F.Services.Audio;
        int sounds = audio.Played.Count(p => p == "button");
        // Seven Plus take the maximum from 10 to 300. Minus and then three Plus take the minimum
        // from -10 to -100, so Plus on that row moves further below zero. Four Plus and one Minus
        // take the bags from 2 to 5. That is 16 presses, and each one sounds, whether or not it
        // moved its number.
        for (int i = 0; i < 7; i++) Press(k, "MaxPoints", "Plus");
        Press(k, "MinPoints", "Minus");
        for (int i = 0; i < 3; i++) Press(k, "MinPoints", "Plus");
        for (int i = 0; i < 4; i++) Press(k, "Bags", "Plus");
        Press(k, "Bags", "Minus");
        Assert.Equal(("300", "-100", "5"), (dialog.maxPoint.Content, dialog.minPoint.Content, dialog.bagPoint.Content));
        Assert.Equal(sounds + 16, audio.Played.Count(p => p == "button"));

        // the lobby shows a downloaded picture of the player's: the table's seat 0 shows the same
        var downloaded = new Sprite("downloaded", 4, 4);
        DashboardUI.Inst!.profilePic!.LoadedImage(downloaded);
        k.Host.Click(dialog.popup!.Find("Create")!);
        Assert.Null(P_PracticeTable.Inst);
        var table = P_PlayUI.Inst!;
        Assert.Same(k.F.Scene.Screens, table.Node.Parent);
        Assert.Equal(new PracticeSettings(Varient.normal, 300, -100, 5), table.Game.Settings);
        k.Host.Frame();
        Assert.Equal("CLASSIC", table.Mode!.Content);
        Assert.Equal("-100 / 300", table.TablePointvalue!.Content);
        Assert.Equal(["Asha", "computer- 1", "computer- 2", "computer- 3"], Enumerable.Range(0, 4).Select(table.SeatName));
        Assert.Same(downloaded, table.player_profile[0]!.Sprite);
        // The read falls back to 6 when nothing is stored, so a 5 can only come from a value
        // written when the table opened.
        Assert.Equal(5, k.F.Prefs.GetInt("totalgame", 6));
    }

    [Theory]
    [InlineData("VariantSOLO", Varient.solo, "SOLO")]
    [InlineData("VariantMIRROR", Varient.mirror, "MIRROR")]
    [InlineData("VariantWHIZ", Varient.whiz, "WHIZ")]
    [InlineData("VariantSUICIDE", Varient.suicide, "SUICIDE")]
    [InlineData("VariantCLASSIC", Varient.normal, "CLASSIC")]
    public void A_variant_button_starts_that_variant_at_once(string button, Varient v, string label)
    {
        using var k = new PracticeTableKit(3);
        var dialog = OpenDialog(k);
        k.Host.Click(dialog.popup!.Find(button)!);
        k.Host.Frame();
        Assert.Equal(v, P_PlayUI.Inst!.Game._varient);
        Assert.Equal(label, P_PlayUI.Inst.Mode!.Content);
    }

    [Fact]
    public void Closing_the_dialog_spends_nothing()
    {
        using var k = new PracticeTableKit(3);
        var dialog = OpenDialog(k);
        k.Host.Click(dialog.popup!.Find("Close")!);
        k.Host.Step(1);
        Assert.Null(P_PracticeTable.Inst);
        Assert.Null(P_PlayUI.Inst);
        // -1 is the fallback, so getting it back means the key was not written at all, not even
        // with an unchanged count.
        Assert.Equal(-1, k.F.Prefs.GetInt("totalgame", -1));
    }

    /// <summary>
    /// With 1 left the table opens and 0 is stored. With 0 or -3 the click on Create is refused
    /// with an alert and the stored number stays as it was: a negative count is neither corrected
    /// nor lowered further.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 0)]
    [InlineData(-3, false, -3)]
    public void A_table_opens_only_while_a_game_is_left_today(int left, bool opens, int after)
    {
        using var k = new PracticeTableKit(3, p => p.SetInt("totalgame", left));
        var dialog = OpenDialog(k);
        k.Host.Click(dialog.popup!.Find("Create")!);
        k.Host.Step(0.5);
        Assert.Equal(opens, P_PlayUI.Inst != null);
        Assert.Equal(after, k.F.Prefs.GetInt("totalgame", 6));
        Assert.Equal(!opens, AlertUI.Inst!.IsOpen);
        if (!opens) Assert.Equal(P_PlayUI.LimitMessage, AlertUI.Inst.Msg!.Content);
    }

    [Fact]
    public void A_bad_table_record_falls_back_to_sound_limits()
    {
        using var k = new PracticeTableKit(3);
        var info = k.F.GS._tableInfo;
        info._varient = Varient.plus;
        info._bagAmount = 0;
        info._maxPoint = -5;
        info._minPoint = 40;
        // Calls OpenTable directly because the kit's Open would overwrite the record. All four
        // fields are unusable here: plus becomes normal, 0 bags become 10, a maximum of -5 becomes
        // 100 and a minimum of 40 becomes -100.
        var t = P_PlayUI.OpenTable(k.F.Scene.Screens)!;
        Assert.Equal(new PracticeSettings(Varient.normal, 100, -100, 10), t.Game.Settings);
    }

    /// <summary>
    /// Plays a classic game to its end with limits of 10 and -10, which few points are enough to
    /// reach. The condition has a side effect: each check calls Act, which makes the player's next
    /// move or steps the scene. Act returns false only once WinUI exists, so !Act() ends the wait.
    /// </summary>
    private static void PlayToWinScreen(PracticeTableKit k)
    {
        k.Open(Varient.normal, 10, -10);
        Assert.True(k.StepUntil(() => !k.Act(), 200));
        k.Host.Step(0.5);
    }

    [Fact]
    public void Continue_on_the_win_screen_replaces_the_finished_table_and_spends_a_game()
    {
        using var k = new PracticeTableKit(3);
        PlayToWinScreen(k);
        // Held in a local because k.Table follows P_PlayUI.Inst and names the new table after
        // Continue.
        var finished = k.Table;
        var win = k.Host.FindNamed("WinUI")!;
        Assert.NotEqual("", win.FindDeep("Result")!.Get<Text>()!.Content);
        Assert.Equal(5, k.F.Prefs.GetInt("totalgame", 6));
        // the lobby under the table counts along with every game spent
        var left = DashboardUI.Inst!.practiceLeftTxt!;
        Assert.Equal("5 games left today", left.PlainText);

        k.Host.Click(win.FindDeep("Continue")!);
        Assert.True(finished.Node.IsDestroyed);
        var next = k.Table;
        Assert.NotSame(finished, next);
        Assert.Single(k.F.Scene.Screens.Children, n => n.Name == "P_PlayUI");
        Assert.Null(k.Host.FindNamed("WinUI"));
        // Two games are spent in all: 6 to 5 when the first table opened, 5 to 4 on Continue.
        Assert.Equal(4, k.F.Prefs.GetInt("totalgame", 6));
        Assert.Equal("4 games left today", left.PlainText);
        Assert.Equal(finished.Game.Settings, next.Game.Settings);
        k.Host.Step(2);
        Assert.Equal(1, next.Game._Round);
        Assert.True(k.Dist.totalcard_dist > 0);
    }

    [Fact]
    public void Continue_with_no_game_left_still_opens_the_next_table_and_the_lobby_then_refuses_until_a_new_day()
    {
        // One game left: opening the first table takes the count to 0, and Continue, which opens a
        // table even at 0, takes it to -1. The lobby shows the same text for both numbers.
        using var k = new PracticeTableKit(3, p => p.SetInt("totalgame", 1));
        PlayToWinScreen(k);
        var left = DashboardUI.Inst!.practiceLeftTxt!;
        Assert.Equal(0, k.F.Prefs.GetInt("totalgame", 6));
        Assert.Equal("No games left today", left.PlainText);
        var finished = k.Table;

        k.Host.Click(k.Host.FindNamed("WinUI")!.FindDeep("Continue")!);
        Assert.True(finished.Node.IsDestroyed);
        var next = k.Table;
        Assert.NotSame(finished, next);
        Assert.False(AlertUI.Inst!.IsOpen);
        Assert.Equal(-1, k.F.Prefs.GetInt("totalgame", 6));
        Assert.Equal("No games left today", left.PlainText);
        k.Host.Step(2);
        Assert.True(k.Dist.totalcard_dist > 0, "the new table deals");

        // leaving it, the lobby's practice button shows the daily limit and opens no dialog
        k.Host.Click(next.Node.FindDeep("Back")!);
        Assert.Null(P_PlayUI.Inst);
        // Here the lobby refuses before a dialog is built, and with PracticeLimitText; a refusal
        // on Create shows P_PlayUI.LimitMessage instead.
        DashboardUI.Inst.OnDashboardBtnClick("practice");
        k.Host.Step(0.5);
        Assert.Null(P_PracticeTable.Inst);
        Assert.True(AlertUI.Inst.IsOpen);
        Assert.Equal(DashboardUI.PracticeLimitText, AlertUI.Inst.Msg!.Content);
        Assert.Equal(-1, k.F.Prefs.GetInt("totalgame", 6));
    }

    [Fact]
    public void Exit_on_the_win_screen_closes_it_and_leaves_the_finished_table_to_its_back_button()
    {
        using var k = new PracticeTableKit(3);
        PlayToWinScreen(k);
        var finished = k.Table;
        // Copied as strings now, so that the later comparison is against the totals at the end of
        // the game and not against the live card.
        var totals = k.SheetRow(0);
        k.Host.Click(k.Host.FindNamed("WinUI")!.FindDeep("Exit")!);
        k.Host.Step(1);
        Assert.Null(k.Host.FindNamed("WinUI"));
        Assert.Same(finished, P_PlayUI.Inst);
        Assert.False(finished.Node.IsDestroyed);
        Assert.Equal(5, k.F.Prefs.GetInt("totalgame", 6));
        // the finished table keeps its final score and deals nothing more
        k.Host.Click(finished.Node.FindDeep("Score")!);
        k.Host.Step(1);
        Assert.Equal(totals, k.SheetRow(0));
        Assert.Equal(PracticePhase.GameOver, k.Game.Phase);
        // its continue only closes the card: no round and no win screen follow
        k.Host.Click(k.Score.ownContinue!);
        k.Host.Step(1);
        Assert.False(k.Score.IsOpen);
        Assert.Null(k.Host.FindNamed("WinUI"));
        Assert.Equal(PracticePhase.GameOver, k.Game.Phase);

        k.Host.Click(finished.Node.FindDeep("Back")!);
        Assert.Null(P_PlayUI.Inst);
        Assert.DoesNotContain(k.F.Scene.Screens.Children, n => n.Name == "P_PlayUI");
    }
}
