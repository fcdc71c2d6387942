/*
 * Handles the server's answers about the player's account by adding one case per event name to the
 * table that HandleAnswer looks up. The largest case, OnSignedIn, copies the answer into the
 * shared _myDetail record first and then derives preferences, session kind and screens from it, so
 * its steps depend on their order. It may end in the lobby or send a request to rejoin a table.
 * Both sign-outs by the server share one handler that closes the link and returns to the login
 * screen. Only answers whose status is not a failure get here, since HandleAnswer deals with the
 * others itself.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Core;

// Answers about the account: the sign-in, being signed out by the server, maintenance, the balance
// and the profile.
public partial class GS
{
    /// <summary>
    /// Runs once, when the case table is first built. The lambdas therefore look up each screen's
    /// Inst when an answer arrives, and a screen that is not open is skipped.
    /// </summary>
    private void AddAccountCases(Dictionary<string, Action<ServerAnswer>> cases)
    {
        cases["GAME_LOGIN"] = OnSignedIn;
        cases["multiLogin"] = a => OnSignedOutByServer(a, closePractice: false);
        cases["userLogout"] = a => OnSignedOutByServer(a, closePractice: true);
        cases["MMOF"] = a => OnMaintenanceChanged(a.Obj);
        cases["UC"] = a =>
        {
            // A missing or unreadable amount leaves the old balance, while a readable 0 is taken
            // as a real balance. The lobby is redrawn either way.
            if (TryReadChips(a.Obj, "chips", out var chips)) _myDetail.chips = chips;
            else Log.Warning("UC without a readable \"chips\": balance kept");
            DashboardUI.Inst?.DashboardDataUI();
        };
        cases["UMP"] = _ => ProfileUI.Inst?.SaveName();
        cases["changeProfile"] = a =>
        {
            ShowToastMsg("Profile update successfully", 2);
            _myDetail.profilePicUrl = checkSTRINGParseAndGetValue(a.Obj, "pp", "");
            DashboardUI.Inst?.DashboardDataUI();
        };
        cases["audioDepositChips"] = a =>
        {
            ProfileUI.Inst?.DeductCoinAnimation();
            // The amount is only used for the toast; the balance in _myDetail is not changed here.
            int deducted = checkINTParseAndGetValue(a.Obj, "audioDepositChips", 1);
            ShowToastMsg(deducted.ToString(System.Globalization.CultureInfo.InvariantCulture) + " chips deduct!", 2);
        };
        cases["userReview"] = _ =>
        {
            RateUI.Inst?.CloseUI();
            ShowToastMsg("Thank you for rate us!", 2);
            SendEmail();
        };
    }

    /// <summary>The sign-in answer, also after every re-login.</summary>
    private void OnSignedIn(ServerAnswer a)
    {
        GameBoot.Step("signed_in");
        var data = a.Obj;
        InAppUpdateManager.CheckForAppUpdate();
        Prefs.SetInt("isOpenAdVisible", 1);
        ProfileUI.Inst?.Node.Destroy();
        if (LoginUI.Inst?.splashUI is { IsDestroyed: false } splash) splash.Scale = System.Numerics.Vector2.Zero;

        isReloginCalled = false;
        isSocketDisconnect = false;
        onceTry = false;

        // The token comes from the envelope, not from "data", and is given to the Redactor as soon
        // as it is read.
        _tmpToken = checkSTRINGParseAndGetValue(a.Envelope, "token", "");
        Redactor.AddSecret(_tmpToken);

        // Must come before the steps below: the ads override, RememberAccount and the rejoin
        // request all work on the record filled here.
        FillSignedInPlayer(data);

        // The local ads state wins over the server: if "ad" arrived as true but ads are not
        // visible here, the flag just filled in is turned back to false and the choice is stored.
        if (!InAppManager.isAdsVisible)
        {
            _myDetail.ad = false;
            Prefs.SetString("RESTORE_ADS", "YES");
            Prefs.SetString("ADS", "NO");
            Prefs.Save();
        }

        // Each current value is passed as its own default, so a key the answer lacks leaves that
        // setting as it was.
        if (_config is { forceAdByUsers: true } config)
        {
            config.BA = checkINTParseAndGetValue(data, "BA", config.BA);
            config.IA = checkINTParseAndGetValue(data, "IA", config.IA);
            config.RA = checkINTParseAndGetValue(data, "RA", config.RA);
        }

        if (HasKey(data, "adV")) _myDetail.adsPanel = new Adv(GetJsonObject(data, "adV"));

        // a sign-in that opens the wheel names the balance before its prize; any other names the whole
        dailyPrizeInBalance = !HasKey(data, "bonus");
        if (HasKey(data, "bonus"))
        {
            isDailyBonus = true;
            total_chips = checkLONGParseAndGetValue(GetJsonObject(data, "bonus"), "total_chips", 0L);
            bonus_index = checkINTParseAndGetValue(GetJsonObject(data, "bonus"), "bonus_index", 0);
        }

        PurchasedAvatarList = ReadAvatarNumbers(GetJsonArray(data, "avatars"));

        session = SessionOf(checkSTRINGParseAndGetValue(data, "ult", "guest"));
        Prefs.SetInt("session", (int)session);
        // RememberAccount only sets preferences; the Save after it writes them together with the
        // session number.
        RememberAccount(session);
        Prefs.Save();

        TimerController.Inst?.InitTimer();
        DashboardUI.Inst?.DashboardDataUI();

        // Only a refund notice is shown and cleared here; a pending notification of another type
        // stays in place.
        var pending = notificationData;
        if (pending != null && checkSTRINGParseAndGetValue(pending, "type", "") == "PLAY_REFUNDED")
        {
            AlertUI.Inst?.InitAlert(checkSTRINGParseAndGetValue(pending, "message", ""));
            notificationData = null;
        }

        // A player at a table is left there for now, because "tbid" below decides whether that
        // table is still theirs.
        if (currentState != UIState.Play) LoginUI.Inst?.LoadSuccessDashboard();

        // Three outcomes: without the key nothing more happens; a null or empty id means no table,
        // so a player still on the Play screen is taken to the lobby; a non-empty id starts a
        // rejoin.
        if (TryGetMember(data, "tbid", out var tbidNode))
        {
            // a JSON null holds no table
            string tbid = tbidNode is null ? "" : checkSTRINGParseAndGetValue(data, "tbid", "");
            if (tbid.Length > 0)
            {
                // The daily prize is counted while the popup still exists, since the next line
                // destroys it.
                if (DailyBonusUI.Inst != null) DailyBonusUI.CountDailyPrize(this);
                DailyBonusUI.Inst?.Node.Destroy();
                // HandleAnswer has already hidden the overlay for this sign-in answer. Setting
                // isRejoin makes it leave the new overlay up through unrelated answers until "RJT"
                // or "GT" arrives.
                isRejoin = true;
                PreLoader.Inst?.EnablePreloader(1000, "");
                SocketHandler_OnSocketEmit("RJT", new JsonObject { ["_id"] = _myDetail._id, ["tbid"] = tbid });
            }
            else if (currentState != UIState.Dashboard) LoginUI.Inst?.LoadSuccessDashboard();
        }

        FetchSupportHistoryOnce();

        if (isDailyBonus)
        {
            // The null check keeps a re-login from opening a second popup over one already open.
            if (DailyBonusUI.Inst == null && dailyBonus != null && DashboardUI.Inst is { } lobby) dailyBonus.Instantiate(lobby.Node);
        }
        else DailyBonusUI.Inst?.Node.Destroy();
    }

    /// <summary>The player's record from the sign-in data; the same object stays in place.</summary>
    private void FillSignedInPlayer(JsonObject data)
    {
        // Each field is overwritten, so a key missing from the answer resets its field to the
        // default given here; for "ad" that default is true.
        var me = _myDetail;
        me._id = checkSTRINGParseAndGetValue(data, "_id", "");
        me.username = checkSTRINGParseAndGetValue(data, "userName", "");
        me.email = checkSTRINGParseAndGetValue(data, "email", "");
        me.chips = checkLONGParseAndGetValue(data, "chips", 0L);
        me.profilePicUrl = checkSTRINGParseAndGetValue(data, "pp", "");
        me.newUser = checkBOOLParseAndGetValue(data, "new", false);
        me.ad = checkBOOLParseAndGetValue(data, "ad", true);
        me.facebook_id = checkSTRINGParseAndGetValue(data, "fid", "");
        me.apple_id = checkSTRINGParseAndGetValue(data, "sid", "");
        me.google_id = checkSTRINGParseAndGetValue(data, "gid", "");
    }

    /// <summary>The sign-in kind named by "ult" (exact names; anything else is a guest).</summary>
    public static GameSession SessionOf(string ult) => ult switch
    {
        "fb" => GameSession.fb,
        "gmail" => GameSession.gmail,
        "apple" => GameSession.apple,
        _ => GameSession.Guest,
    };

    /// <summary>
    /// The bought avatars: elements written as plain digits, in order. Anything else (a quoted
    /// number, a sign, a fraction, a number too large) is left out.
    /// </summary>
    public static List<int> ReadAvatarNumbers(JsonArray? avatars)
    {
        var list = new List<int>();
        if (avatars == null) return list;
        foreach (var element in avatars)
        {
            // The test runs on the JSON text: 7 gives "7" and passes, while "7" in quotes, -7 and
            // 7.0 each hold a character that is not a digit. A JSON null gives an empty text and
            // is skipped too.
            var text = element?.ToJsonString() ?? "";
            if (text.Length == 0 || !text.All(char.IsAsciiDigit)) continue;
            // Digits alone may still overflow: 3000000000 passes the test above but does not fit
            // an int, so it is dropped.
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                list.Add(n);
        }
        return list;
    }

    /// <summary>Keeps the signed-in account for the next start, by kind (guests keep nothing).</summary>
    private void RememberAccount(GameSession kind)
    {
        var me = _myDetail;
        // Each kind has its own keys, so signing in with one kind leaves the stored details of the
        // others alone, and a guest sign-in changes none of them.
        switch (kind)
        {
            case GameSession.apple:
                Prefs.SetString("apple_id", me.apple_id);
                Prefs.SetString("apple_un", me.username);
                Prefs.SetString("apple_email", me.email);
                break;
            case GameSession.gmail:
                Prefs.SetString("gid", me.google_id);
                Prefs.SetString("gun", me.username);
                Prefs.SetString("gemail", me.email);
                Prefs.SetString("gpp", me.profilePicUrl);
                break;
            case GameSession.fb:
                Prefs.SetString("_un", me.username);
                Prefs.SetString("_email", me.email);
                Prefs.SetString("_fid", me.facebook_id);
                break;
        }
    }

    /// <summary>"multiLogin" (signed in elsewhere) and "userLogout" (the server ended the session).</summary>
    private static void OnSignedOutByServer(ServerAnswer a, bool closePractice)
    {
        AlertUI.Inst?.InitAlert(checkSTRINGParseAndGetValue(a.Envelope, "message", ""));
        SettingUI.Inst?.OpenScreen(false);
        // Only "userLogout" closes a running practice table; "multiLogin" leaves it open.
        if (closePractice) P_PlayUI.Inst?.Node.Destroy();
        NetworkPreLoader.Inst?.TemporaryHideIcon();
        // A link may report its close inside this call, as FakeSocketLink does, so close handlers
        // can run before the login screen is shown.
        SocketHandler.Inst?.Link?.Disconnect();
        LoginUI.Inst?.showLoginUI();
    }
}
