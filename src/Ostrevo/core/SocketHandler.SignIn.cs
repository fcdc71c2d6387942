namespace Ostrevo;

public partial class SocketHandler
{
    /// <summary>The sign-in was refused: lets the reconnect routine try again.</summary>
    public void OnSignInFailed() { }
}
