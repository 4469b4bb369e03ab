namespace GloopWorks.Engine;

/// <summary>The game's levels by index; each entry builds its level's objects into the world.</summary>
public sealed class LevelCatalogue
{
    private readonly Dictionary<int, Action<World>> _levels = new();

    public void Add(int index, Action<World> build) => _levels[index] = build;
    public bool Has(int index) => _levels.ContainsKey(index);
    public IEnumerable<int> Indices => _levels.Keys.OrderBy(i => i);

    public bool TryGet(int index, out Action<World> build) => _levels.TryGetValue(index, out build!);
}
