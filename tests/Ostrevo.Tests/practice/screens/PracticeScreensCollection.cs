namespace Ostrevo.Tests.Practice.Screens;

/// <summary>
/// The practice screens share single instances and the table's random hook: their tests run one at
/// a time, after the tests that may run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PracticeScreensCollection
{
    public const string Name = "practice screens";
}
