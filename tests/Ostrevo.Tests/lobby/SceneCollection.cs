namespace Ostrevo.Tests.Lobby;

/// <summary>
/// Scene tests share the single instances and the static screen-switch event, so they run one at a
/// time, apart from the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Game scene";
}
