/*
 * Opens a test-mode panel, either sign-in or purchase, over a screen with its own back-key
 * handler, and checks which of them gets the key. Both cases put the panel's answer into one list
 * of strings, so they share the assertions. The first press must close the panel and deliver its
 * cancel answer; the second must reach the screen.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Platform;

/// <summary>The test-mode panels stand in front of the screen that asked: the back key is theirs and cancels.</summary>
public class PlatformTestDialogsTests
{
    private sealed class Purchases : IPurchaseListener
    {
        public readonly List<string> Answers = new();
        public void OnInitialized() { }
        public void OnInitializeFailed(string reason) => Answers.Add("init failed");
        public void ProcessPurchase(string productId, string receipt) => Answers.Add("bought " + productId);
        public void OnPurchaseFailed(string productId, string reason) => Answers.Add(reason);
    }

    public static TheoryData<string, string, string> Panels => new()
    {
        // which panel, its node, the answer the back key gives
        { "sign-in", "SignInTestDialog", nameof(SocialSignInOutcome.Cancelled) },
        { "purchase", DialogPurchases.PanelName, "UserCancelled" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_back_key_cancels_the_test_panel_and_not_the_screen_below(string panel, string node, string answer)
    {
        var host = new HeadlessHost();
        int screenBacks = 0;
        host.Root.CreateChild("Screen").Stretch().Add(new BackKey(() => { screenBacks++; return true; }));
        var answers = new List<string>();
        if (panel == "sign-in")
            new DialogSignIn("Facebook", () => host.Root).SignIn(r => answers.Add(r.Outcome.ToString()));
        else
        {
            var store = new DialogPurchases(() => host.Root);
            var listener = new Purchases();
            store.Initialize(new[] { ("chips_1", true) }, listener);
            store.Purchase("chips_1");
            // This is the listener's own list, not a snapshot, so the answer that arrives after
            // the back press shows up in it.
            answers = listener.Answers;
        }
        host.Frame();
        Assert.NotNull(host.Root.Find(node));

        host.Back();
        Assert.Equal(new[] { answer }, answers);
        Assert.Null(host.Root.Find(node));
        Assert.Equal(0, screenBacks);
        // With the panel gone, the same key reaches the screen. This proves its handler was
        // working, so the zero above means the panel took the key.
        host.Back();
        Assert.Equal(1, screenBacks);
    }
}
