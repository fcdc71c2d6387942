namespace Ostrevo.Tests.Core;

/// <summary>
/// Scene tests share single instances and the engine's current runtime, so they run one at a time,
/// after the tests that may run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSceneCollection
{
    public const string Name = "Game scene, one at a time";
}
