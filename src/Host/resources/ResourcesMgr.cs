using Engine;

namespace Host.Resources;

/// <summary>The asset manager: the one component through which host code and the scripts load assets and bundles.</summary>
public partial class ResourcesMgr : Behaviour
{
    public static ResourcesMgr? Instance { get; private set; }

    static ResourcesMgr()
    {
        StaticDefaults.ResetWithEachLoop(typeof(ResourcesMgr));
        GameLoop.Created += _ =>
        {
            _exportList.Clear();
            _exportSet.Clear();
        };
    }

    /// <summary>Debug-log switch; the boot sets it from the init key "PrintResLog".</summary>
    public bool printLog = true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        ReleaseBuiltInResources();
        if (Instance == this) Instance = null;
    }
}
