using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>What the scene needs from its host.</summary>
public sealed class SceneOptions
{
    public GameSettings Settings { get; init; } = GameSettings.Defaults();
    /// <summary>Makes the link to the game server (the socket.io adapter, or a fake in tests).</summary>
    public Func<ISocketLink> LinkFactory { get; init; } = () => new SocketIoLink(Runtime.Current?.Services.Log);
    /// <summary>Start the link's start routine (configuration fetch and connect) when the scene wakes.</summary>
    public bool AutoStart { get; init; } = true;
}
