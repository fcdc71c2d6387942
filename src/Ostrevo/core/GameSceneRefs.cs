/*
 * Carries the result of GameScene.Build to its caller; required, init-only members mean no handle
 * can be left out or replaced afterwards.
 */
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>The handles of a built scene.</summary>
public sealed class GameSceneRefs
{
    public required Node Canvas { get; init; }
    public required Node Managers { get; init; }
    public required Node Screens { get; init; }
    public required Node Popups { get; init; }
    public required Node Overlays { get; init; }
    public required GS GS { get; init; }
    public required SocketHandler Socket { get; init; }
}
