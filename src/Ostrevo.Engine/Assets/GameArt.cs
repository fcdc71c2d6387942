namespace Ostrevo.Engine.Assets;

public static class GameArt
{
    public static IReadOnlyDictionary<string, Sprite> All() => new Dictionary<string, Sprite>();
    public static Sprite? Get(string? name) => null;
}
