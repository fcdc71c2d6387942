using System.Collections.Concurrent;

namespace Ostrevo.Engine.Assets;

/// <summary>
/// Pictures made on first request and kept, by name, compressed (their pixels come back when read); a name
/// the maker does not know reads as null.
/// </summary>
internal sealed class SpriteCache
{
    private readonly Func<string, Func<Sprite>?> _maker;
    private readonly ConcurrentDictionary<string, Lazy<Sprite>> _made = new();

    public SpriteCache(Func<string, Func<Sprite>?> maker) { _maker = maker; }

    public Sprite? Get(string? name)
    {
        if (name == null) return null;
        if (_made.TryGetValue(name, out var known)) return known.Value;
        var make = _maker(name);
        return make == null ? null : _made.GetOrAdd(name, _ => new Lazy<Sprite>(() => make().Compact())).Value;
    }

    /// <summary>
    /// Takes a picture made earlier (read back from disk) as this name's, when the maker knows the name
    /// and nothing was made for it yet; false otherwise. It is kept as given: the caller compacts it
    /// (<see cref="Sprite.Compact"/>) when that costs nobody waiting.
    /// </summary>
    public bool Preset(Sprite sprite)
    {
        if (_maker(sprite.Name) == null) return false;
        return _made.TryAdd(sprite.Name, new Lazy<Sprite>(sprite));
    }

    public IReadOnlyDictionary<string, Sprite> GetAll(IEnumerable<string> names) => names.ToDictionary(n => n, n => Get(n)!);
}
