using Engine.Core;
using Engine.Platform;
using Engine.Tasks;

namespace Engine.Scenes;

/// <summary>Builds the objects of a named scene into a fresh, empty scene; false when there is no such scene.</summary>
public delegate bool SceneBuilder(string name, Scene scene);

/// <summary>
/// The loaded scenes: the active one and the persistent scene of objects kept across loads.
/// Loading a scene destroys the active scene's roots and builds the new one through <see cref="Builder"/>.
/// </summary>
public sealed class SceneRegistry
{
    private readonly List<(string Name, SceneLoadOperation Op)> _pending = new();

    internal SceneRegistry()
    {
        ActiveScene = new Scene("Untitled");
        Persistent = new Scene("KeepAcrossSceneLoads");
    }

    public Scene ActiveScene { get; private set; }
    public Scene Persistent { get; }
    public IEnumerable<Scene> LoadedScenes { get { yield return ActiveScene; yield return Persistent; } }

    /// <summary>Where scene contents come from (the engine's scene files, or a test's own builder).</summary>
    public SceneBuilder? Builder { get; set; }

    /// <summary>The scenes in order; a loaded scene's <see cref="Scene.Index"/> is its place here.</summary>
    public SceneList List { get; } = new();

    /// <summary>Raised after a scene has been loaded and made active; the scene carries its index.</summary>
    public event Action<Scene>? SceneLoaded;

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    /// <summary>
    /// Loads a scene now: the current scene's objects are destroyed, the persistent ones stay. Asked for while
    /// the 2D physics step delivers its callbacks, the load waits until they are all delivered; the scene
    /// returned is then filled.
    /// </summary>
    public Scene LoadScene(string name)
    {
        if (Builder is null) throw new InvalidOperationException("No scene builder is registered.");
        var scene = new Scene(name);
        if (_holdDepth > 0)
        {
            scene.IsLoaded = false;
            _held.Add(scene);
            return scene;
        }
        Build(scene);
        return scene;
    }

    private void Build(Scene scene)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        old.IsLoaded = false;
        scene.IsLoaded = true;
        scene.Index = List.IndexOf(scene.Name);
        ActiveScene = scene;
        if (!Builder!(scene.Name, scene))
            EngineLog.LogError($"Scene '{scene.Name}' couldn't be loaded because it has not been added to the build settings or the content folder.");
        SceneLoaded?.Invoke(scene);
    }

    private int _holdDepth;
    private readonly List<Scene> _held = new();

    /// <summary>Holds scene loads back until the matching <see cref="ReleaseLoads"/>.</summary>
    internal void HoldLoads() => _holdDepth++;

    /// <summary>Runs the loads asked for while held, in order.</summary>
    internal void ReleaseLoads()
    {
        if (--_holdDepth > 0 || _held.Count == 0) return;
        var batch = _held.ToArray();
        _held.Clear();
        foreach (var scene in batch)
        {
            try { Build(scene); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    /// <summary>Loads a scene at the start of the next frame; the operation completes then.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        _pending.Add((name, op));
        return op;
    }

    internal void RunPendingLoads()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (name, op) in batch)
        {
            try { op.Complete(LoadScene(name)); }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                op.Complete(null);
            }
        }
    }
}

/// <summary>An asynchronous scene load; yield it from a frame task to wait for it.</summary>
public sealed class SceneLoadOperation(string sceneName) : IFrameWait
{
    public string SceneName { get; } = sceneName;
    public bool IsDone { get; private set; }
    public Scene? Scene { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    public event Action<SceneLoadOperation>? Completed;
    bool IFrameWait.StillWaiting => !IsDone;

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
