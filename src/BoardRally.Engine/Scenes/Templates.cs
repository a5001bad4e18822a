namespace BoardRally.Engine.Scenes;

/// <summary>Object factories registered by path ("Dices/CubicalDice"); the engine's stand-in for prefabs.</summary>
public sealed class Templates
{
    private readonly World world;
    private readonly Dictionary<string, Func<World, SceneObject?, SceneObject>> factories = new(StringComparer.Ordinal);

    internal Templates(World world) => this.world = world;

    public void Register(string path, Func<World, SceneObject?, SceneObject> factory) => factories[path] = factory;

    public bool Has(string path) => factories.ContainsKey(path);

    /// <summary>Builds the object tree of a template, under <paramref name="parent"/> when given.</summary>
    public SceneObject Create(string path, SceneObject? parent = null)
    {
        if (!factories.TryGetValue(path, out var factory))
            throw new KeyNotFoundException($"No template registered at '{path}'.");
        var o = factory(world, parent);
        if (parent != null && o.Parent != parent) o.SetParent(parent);
        return o;
    }
}
