using Engine.Core;
using Engine.Loop;
using Host.Boot;
using Lua.Binding;

namespace Host.Resources.Images;

/// <summary>
/// Keeps the image loaders that were given a path before they started, and every <see cref="AutoCheckTime"/>
/// seconds of unscaled time releases the handles of those destroyed without ever starting.
/// </summary>
[LuaExport]
public sealed class ImgLoaderManager : Behaviour
{
    internal const string ObjectName = "ImgLoaderManager";

    private static ImgLoaderManager? _instance;

    private readonly HashSet<ImgLoader> _imgLoaderMap = new(ReferenceEqualityComparer.Instance);
    private float _time;

    public static float AutoCheckTime { get; set; } = 6f;

    static ImgLoaderManager() => StaticDefaults.ResetWithEachLoop(typeof(ImgLoaderManager));

    [LuaHidden]
    public static ImgLoaderManager Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = PersistentObjects.Create<ImgLoaderManager>(ObjectName);
            return _instance!;
        }
    }

    internal int Count => _imgLoaderMap.Count;

    internal void Add(ImgLoader loader) => _imgLoaderMap.Add(loader);

    /// <summary>Forgets the loader; nothing happens when the manager does not exist.</summary>
    internal static void Remove(ImgLoader loader)
    {
        if (_instance.IsAlive()) _instance!._imgLoaderMap.Remove(loader);
    }

    protected override void Awake() => _instance ??= this;

    protected override void Update()
    {
        _time -= Time.UnscaledDeltaTime;
        if (_time > 0) return;
        _time = AutoCheckTime;
        foreach (var loader in _imgLoaderMap.ToArray())
        {
            if (loader.IsAlive()) continue;
            loader.ReleaseHandle();
            _imgLoaderMap.Remove(loader);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var loader in _imgLoaderMap) loader.ReleaseHandle();
        _imgLoaderMap.Clear();
        if (_instance == this) _instance = null;
    }
}
