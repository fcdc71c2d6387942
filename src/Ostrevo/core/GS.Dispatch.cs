using System.Text.Json.Nodes;

namespace Ostrevo;

public partial class GS
{
    /// <summary>The one dispatcher of server answers (filled in with the account and table events).</summary>
    public void SocketHandler_OnSocketResponse(JsonObject answer)
    {
        PreLoader.Inst?.DisablePreloader();
    }
}
