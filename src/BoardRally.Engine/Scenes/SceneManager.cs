namespace BoardRally.Engine.Scenes;

/// <summary>Scenes by index and name. A scene is a builder that creates its objects in an empty world.</summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly List<(string Name, Action<World> Build)> scenes = new();
    private int? pending;

    internal SceneManager(World world) => this.world = world;

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => ActiveSceneIndex >= 0 ? scenes[ActiveSceneIndex].Name : "";
    public int SceneCount => scenes.Count;
    public bool ChangePending => pending.HasValue;

    /// <summary>Raised after a new scene has been built (argument: its index).</summary>
    public event Action<int>? SceneLoaded;

    public int Register(string name, Action<World> build)
    {
        scenes.Add((name, build));
        return scenes.Count - 1;
    }

    public int IndexOf(string name) => scenes.FindIndex(s => s.Name == name);
    public IEnumerable<string> Names => scenes.Select(s => s.Name);

    /// <summary>Asks for a scene change; it happens at the end of the frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= scenes.Count) throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index}.");
        pending = index;
    }

    public void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        LoadScene(index);
    }

    /// <summary>Builds a scene at once; for hosts starting up and tests.</summary>
    public void LoadSceneImmediately(int index)
    {
        pending = index;
        ApplyPendingChange();
    }

    internal void ApplyPendingChange()
    {
        if (pending is not int index) return;
        pending = null;
        world.DestroySceneObjects();
        ActiveSceneIndex = index;
        scenes[index].Build(world);
        SceneLoaded?.Invoke(index);
    }
}
