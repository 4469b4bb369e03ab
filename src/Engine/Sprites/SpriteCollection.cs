using System.Numerics;

namespace GloopWorks.Engine;

/// <summary>One sprite of a collection: its id, name, size in world units and pivot (fractions from left and bottom).</summary>
public sealed record SpriteDef(int Id, string Name, Vector2 Size, Vector2 Pivot);

/// <summary>A named set of sprites; ids are indices into it.</summary>
public sealed class SpriteCollection
{
    private readonly List<SpriteDef> _sprites = new();
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);

    public SpriteCollection(string name) => Name = name;

    public string Name { get; }
    public int Count => _sprites.Count;
    public IReadOnlyList<SpriteDef> Sprites => _sprites;

    public SpriteDef Add(string name, Vector2 size, Vector2? pivot = null)
    {
        if (_ids.ContainsKey(name)) throw new InvalidOperationException($"sprite \"{name}\" is already in collection \"{Name}\"");
        var def = new SpriteDef(_sprites.Count, name, size, pivot ?? new Vector2(0.5f, 0.5f));
        _ids[name] = def.Id;
        _sprites.Add(def);
        return def;
    }

    /// <summary>The id of the named sprite, or -1.</summary>
    public int GetSpriteIdByName(string name) => _ids.TryGetValue(name, out var id) ? id : -1;

    public SpriteDef this[int id] => _sprites[id];

    public SpriteDef Get(string name) =>
        _ids.TryGetValue(name, out var id) ? _sprites[id] : throw new KeyNotFoundException($"no sprite \"{name}\" in collection \"{Name}\"");

    public bool Has(string name) => _ids.ContainsKey(name);
}

/// <summary>All sprite collections of the game, by name.</summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, SpriteCollection> _collections = new(StringComparer.Ordinal);

    public IEnumerable<SpriteCollection> Collections => _collections.Values;

    public SpriteCollection GetOrAdd(string name)
    {
        if (!_collections.TryGetValue(name, out var c)) _collections[name] = c = new SpriteCollection(name);
        return c;
    }

    public SpriteCollection? Find(string name) => _collections.TryGetValue(name, out var c) ? c : null;

    public SpriteCollection this[string name] =>
        _collections.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no sprite collection \"{name}\"");
}
