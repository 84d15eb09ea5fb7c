namespace Galaksi.Engine;

/// <summary>
/// How a scene is made: <see cref="Prepare"/> does the heavy, thread-safe work (procedural meshes, textures,
/// sounds) and may run on a worker thread; <see cref="Build"/> creates the nodes on the main thread.
/// </summary>
public sealed class SceneDefinition
{
    public required string Name { get; init; }
    public Func<World, object?> Prepare { get; init; } = _ => null;
    public required Action<World, Scene, object?> Build { get; init; }
}

public sealed class SceneLoad
{
    public string Name { get; }
    public bool IsDone { get; internal set; }
    internal Task<object?>? Preparing;
    internal object? Prepared;
    public SceneLoad(string name) { Name = name; }
}

public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, SceneDefinition> _defs = new();
    private readonly List<SceneLoad> _loads = new();

    public SceneManager(World world) { _world = world; }

    public void Register(SceneDefinition def) => _defs[def.Name] = def;
    public bool Has(string name) => _defs.ContainsKey(name);
    public IEnumerable<string> Names => _defs.Keys;

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public SceneLoad LoadScene(string name)
    {
        var def = Get(name);
        var load = new SceneLoad(name) { Prepared = def.Prepare(_world) };
        _loads.Add(load);
        return load;
    }

    /// <summary>Prepares the scene on a worker thread while the current one keeps running, then replaces it.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        var def = Get(name);
        var load = new SceneLoad(name);
        load.Preparing = _world.ThreadedLoading ? Task.Run(() => def.Prepare(_world)) : Task.FromResult(def.Prepare(_world));
        _loads.Add(load);
        return load;
    }

    private SceneDefinition Get(string name) =>
        _defs.TryGetValue(name, out var d) ? d : throw new ArgumentException($"No scene named \"{name}\".");

    /// <summary>Builds a scene right now (start of the application).</summary>
    public void Open(string name)
    {
        var def = Get(name);
        _world.SwapScene(def, def.Prepare(_world));
    }

    internal void EndOfFrame()
    {
        for (int i = 0; i < _loads.Count; i++)
        {
            var l = _loads[i];
            if (l.Preparing != null)
            {
                if (!l.Preparing.IsCompleted) continue;
                l.Prepared = l.Preparing.Result;
                l.Preparing = null;
            }
            _loads.RemoveAt(i);
            // The last finished load wins; earlier ones in the same frame are replaced at once.
            _world.SwapScene(Get(l.Name), l.Prepared);
            l.IsDone = true;
            return;
        }
    }

    public int PendingLoads => _loads.Count;
}
