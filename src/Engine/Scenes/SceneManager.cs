using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Scenes;

/// <summary>Builds a scene's static content: the objects, at their paths, that the scene starts with.</summary>
public delegate void SceneBuilder(EngineRuntime runtime);

/// <summary>
/// Scenes by name and their loading. A load in single mode replaces every object that is not marked to
/// survive scene loads. Asynchronous loads advance at the end of each frame: the old scene goes, the new
/// one is built, and the completion callbacks run, over three frames, with progress rising meanwhile.
/// Loads asked for while one runs wait their turn.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime runtime;
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private readonly Queue<SceneLoadOperation> pending = new();

    internal SceneManager(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>The scene last loaded; objects created now belong to it.</summary>
    public string ActiveSceneName => runtime.Objects.ActiveSceneName;

    public IReadOnlyCollection<string> RegisteredNames => builders.Keys;

    /// <summary>Raised on the main thread after a scene has been built, before its load operation completes.</summary>
    public event Action<string>? SceneBuilt;

    public void Register(string name, SceneBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        builders[name] = builder;
    }

    public bool IsRegistered(string? name) => name is not null && builders.ContainsKey(name);

    /// <summary>Loads a scene at once, in single mode. Returns false (and logs) for an unknown name.</summary>
    public bool Load(string name)
    {
        runtime.AssertMainThread("load a scene");
        if (!IsRegistered(name))
        {
            Log.Error($"scene '{name}' cannot be loaded: no scene of that name is registered");
            return false;
        }

        Replace(name);
        return true;
    }

    /// <summary>
    /// Starts loading a scene in single mode. Returns null (and logs) for an unknown name; then nothing starts.
    /// </summary>
    public SceneLoadOperation? LoadAsync(string name)
    {
        runtime.AssertMainThread("load a scene");
        if (!IsRegistered(name))
        {
            Log.Error($"scene '{name}' cannot be loaded: no scene of that name is registered");
            return null;
        }

        var op = new SceneLoadOperation(name);
        pending.Enqueue(op);
        return op;
    }

    /// <summary>The scene-load phase of a frame: moves the oldest pending load one stage on.</summary>
    internal void Step()
    {
        if (!pending.TryPeek(out SceneLoadOperation? op))
        {
            return;
        }

        switch (op.Stage)
        {
            case 0:
                op.Stage = 1;
                op.SetProgress(0.3f);
                break;
            case 1:
                op.Stage = 2;
                Replace(op.SceneName);
                op.SetProgress(0.9f);
                break;
            default:
                pending.Dequeue();
                op.Complete();
                completed = op.SceneName;
                break;
        }
    }

    private string? completed;

    /// <summary>
    /// After a frame is presented: the first frame since a load completed is the first that shows the new
    /// scene as its completion callbacks left it (a loading view hidden), and says so once.
    /// </summary>
    internal void AfterPresent()
    {
        if (completed is { } name && pending.Count == 0)
        {
            completed = null;
            Log.Info($"scene '{name}' shown");
        }
    }

    private void Replace(string name)
    {
        foreach (SceneObject root in runtime.Objects.Roots.ToArray())
        {
            if (!root.SurvivesSceneLoads)
            {
                root.Destroy();
            }
        }

        runtime.Objects.ActiveSceneName = name;
        try
        {
            builders[name](runtime);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"scene '{name}' failed to build");
        }

        SceneBuilt?.Invoke(name);
    }
}
