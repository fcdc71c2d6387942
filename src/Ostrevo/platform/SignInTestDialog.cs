/*
 * Builds a popup form that plays the part of a sign-in service and turns one button press into one
 * result. Open creates the popup, attaches the dialog to its root together with the caller's
 * callback, then adds the fields and buttons. The buttons all report to OnKey, which reads the
 * fields, removes the popup and passes the result on.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>The test-mode dialog: id, name, e-mail and picture fields with sign-in, cancel and fail.</summary>
public sealed class SignInTestDialog : Behaviour
{
    private Action<SocialSignInResult>? _done;
    /// <summary>
    /// Open fills this under the words in its keys array and OnKey reads it with the same words; a
    /// key renamed in one place only makes the lookup throw.
    /// </summary>
    private readonly Dictionary<string, InputField> _fields = new();

    public static SignInTestDialog Open(Node layer, string provider, Action<SocialSignInResult> done)
    {
        var (root, _, panel) = UiKit.Popup(layer, "SignInTestDialog", 920, 1180, provider + " test sign-in");
        root.SetAsLastSibling();
        var dlg = root.Add(new SignInTestDialog { _done = done });
        UiKit.Label(panel, "Note", "No " + provider + " service on this computer. Enter a test account:", 0, -430, 800, 80, 34).Wrap = true;
        string[] keys = { "id", "name", "email", "picture" };
        string[] defaults = { provider.ToLowerInvariant() + "-test-1", provider + " Tester", "tester@example.com", "" };
        for (int i = 0; i < keys.Length; i++)
            dlg._fields[keys[i]] = Field(panel, keys[i], defaults[i], -300 + i * 150);
        UiKit.Button(panel, "SignIn", "Sign in", "signin", dlg.OnKey, 0, 320, 560, 110);
        var cancel = UiKit.Button(panel, "Cancel", "Cancel", "cancel", dlg.OnKey, -150, 460, 260, 100, UiKit.ButtonGrey, 38);
        root.Add(new BackKey(cancel)); // the dialog in front takes the back key, as its "Cancel" does
        UiKit.Button(panel, "Fail", "Fail", "fail", dlg.OnKey, 150, 460, 260, 100, UiKit.ButtonRed, 38);
        return dlg;
    }

    private static InputField Field(Node panel, string name, string value, float y)
    {
        UiKit.Label(panel, name + "Label", name, -250, y - 50, 300, 50, 30, UiKit.Gold, HAlign.Left);
        var box = UiKit.Panel(panel, name, 0, y + 10, 800, 80, new Color(255, 255, 255, 235), 14).Node;
        var text = UiKit.Full(box, "Text").Add(new Text("", 36) { Color = new Color(30, 30, 30), Align = HAlign.Left });
        text.Node.SizeDelta = new Vector2(-30, 0);
        var field = box.Add(new InputField { TextView = text, CharacterLimit = 120 });
        field.TextValue = value;
        return field;
    }

    private void OnKey(string key)
    {
        // Taking and clearing the callback first means a second key press finds null and returns,
        // so the caller hears at most once.
        var done = _done;
        _done = null;
        if (done == null) return;
        string F(string k) => _fields[k].TextValue.Trim();
        // The arms are tried in order: a sign-in whose trimmed id or name is empty drops to the
        // second arm and fails, while e-mail and picture may be empty.
        SocialSignInResult r = key switch
        {
            "signin" when F("id").Length > 0 && F("name").Length > 0 =>
                SocialSignInResult.Success(new SocialProfile(F("id"), F("name"), F("email"), F("picture"), "test-credential-" + Guid.NewGuid().ToString("N"))),
            "signin" => SocialSignInResult.Failed("id and name are needed"),
            "fail" => SocialSignInResult.Failed("failed on request"),
            _ => SocialSignInResult.Cancelled(),
        };
        // The field texts are already copied into the result, so the popup can go before the
        // caller's code runs.
        Node.Destroy();
        done(r);
    }
}
