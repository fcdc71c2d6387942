using Ostrevo.Engine;

namespace Ostrevo.Core;

public partial class GS
{
    /// <summary>The feedback mail that follows a rating: a mailto link to the support address.</summary>
    public void SendEmail()
    {
        static string Esc(string s) => Uri.EscapeDataString(s).Replace("+", "%20");
        var url = "mailto:" + Settings["SupportMail"] + "?subject=" + Esc("Ostrevo Feedback") + "&body=" + Esc("My Feedback");
        if (!Services.Urls.Open(url)) Log.Warning("feedback mail not opened");
    }
}
