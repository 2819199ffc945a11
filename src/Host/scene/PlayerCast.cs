/*
 * Update collects the unit's renderers when isDelayFixed asks for it, and LateUpdate then runs
 * Check about every 0.2 s to compare the unit's cell with the grid. Check ends in SetAlpha or
 * Reset, which pass the choice to the CustomerMaterials component on each renderer's object. The
 * grids, their sizes and the map from renderer to component are static, so one SetCastData call
 * serves all units. The isFixed flag forces the next switch through after the renderers or their
 * materials have changed, even if the state has not.
 */
using Engine.Core;
using Engine.Effects;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Host.Boot;
using Lua.Binding;

namespace Host.Scene;

/// <summary>
/// Makes a unit see-through on the map cells the scripts mark: five times a second it finds the unit's cell in
/// the walking or flying grid and switches its renderers' material sets (<see cref="CustomerMaterials"/>).
/// </summary>
[LuaExport]
public class PlayerCast : Behaviour
{
    [LuaExport]
    public enum STATE { NORMAL = 0, ALPHA = 1 }

    /// <summary>
    /// Shared by all units and holding strong references, so each unit has to take its own
    /// renderers out again, as ClearRenderers does.
    /// </summary>
    [LuaHidden] public static readonly Dictionary<Renderer, CustomerMaterials> renderMaterials = new();
    private static int _updateState;
    private static int[]? _castData;
    private static int _perRow = 120;
    private static int _gridPixedX = 32;
    private static int _gridPixedY = 32;
    private static int[]? _castData_fly;
    private static int _perRow_fly = 120;
    private static int _gridPixedX_fly = 32;
    private static int _gridPixedY_fly = 32;
    /// <summary>
    /// Read by CustomerMaterials when it builds its sets; a change does not touch sets already
    /// built.
    /// </summary>
    public static int AlphaType = 1;

    /// <summary>
    /// A new game loop starts with empty grids and default sizes instead of those of the previous
    /// one.
    /// </summary>
    static PlayerCast() => GameLoop.Created += _ => ResetShared();

    [LuaHidden] public const float UPDATE_TIME = 0.2f;
    private const float PixelsPerUnit = 100f;

    public bool isAlwaysAlpha;
    [DontSerialize] public Transform? root;
    [DontSerialize] public Renderer[]? renderers;
    [DontSerialize] public STATE materialState = STATE.NORMAL;
    [DontSerialize] public bool isFixed;
    public bool isFly;
    [DontSerialize] public bool isFixShadow;
    /// <summary>
    /// Starts true, so the first Update collects the renderers.
    /// </summary>
    [DontSerialize] public bool isDelayFixed = true;
    private float timeDelta;
    private int row, column, id;
    private CustomerMaterials? customerMaterials;

    [LuaHidden] public (int Row, int Column, int Id) LastCell => (row, column, id);

    /// <summary>
    /// The row argument is the number of cells in a row, and the grid sizes are a cell's width and
    /// height in pixels. The array is kept, not copied, so later edits to it are seen by the next
    /// check.
    /// </summary>
    public static void SetCastData(int[]? castData, int row, int gridPixedX, int gridPixedY)
    {
        _castData = castData;
        _perRow = row;
        _gridPixedX = gridPixedX;
        _gridPixedY = gridPixedY;
    }

    public static void SetFlyCastData(int[]? castData, int row, int gridPixedX, int gridPixedY)
    {
        _castData_fly = castData;
        _perRow_fly = row;
        _gridPixedX_fly = gridPixedX;
        _gridPixedY_fly = gridPixedY;
    }

    /// <summary>
    /// The value 1 stops the periodic checks of all units; any other lets them run.
    /// </summary>
    public static void SetUpdateState(int state) => _updateState = state;

    /// <summary>Forgets the grids and switches (a new map, or a test).</summary>
    [LuaHidden]
    public static void ResetShared()
    {
        renderMaterials.Clear();
        _updateState = 0;
        _castData = _castData_fly = null;
        _perRow = _perRow_fly = 120;
        _gridPixedX = _gridPixedY = _gridPixedX_fly = _gridPixedY_fly = 32;
        AlphaType = 1;
    }

    protected override void Awake() => root = Transform;

    /// <summary>
    /// Call after adding or removing renderers; the collection waits for the next Update or
    /// RunPendingCollection.
    /// </summary>
    public void SetFixed() => isDelayFixed = true;

    /// <summary>Runs a pending collection of the renderers now (the scripts' Update).</summary>
    [LuaHidden]
    public void RunPendingCollection()
    {
        if (!isDelayFixed) return;
        // Cleared before the attempt, so a collection that throws is not repeated every frame;
        // SetFixed asks for another.
        isDelayFixed = false;
        try { Collect(); }
        catch (Exception e)
        {
            if (Application.IsEditor) EngineLog.LogError("PlayCast exception(189):" + e);
        }
    }

    protected override void Update() => RunPendingCollection();

    private void Collect()
    {
        var found = GameObject.GetComponentsInChildren<Renderer>(true).Where(r => r is WorldMesh or ParticleRenderer).ToArray();
        // Takes the old renderers out of the shared map before the list that names them is
        // replaced.
        ClearRenderers();
        renderers = found;
        // Without this, Refresh would return early and new renderers would miss the current state.
        isFixed = true;
        Refresh();
    }

    protected override void LateUpdate()
    {
        if (isDelayFixed || _updateState == 1) return;
        if (timeDelta < UPDATE_TIME)
        {
            timeDelta += Time.DeltaTime;
            return;
        }
        timeDelta = 0;
        try { Check(); }
        catch (Exception)
        {
            // A check that fails is abandoned; the next one comes in 0.2 s.
        }
    }

    private void Check()
    {
        var grid = isFly ? _castData_fly : _castData;
        if (grid is null)
        {
            // Without a flying grid a flying unit goes back to normal, while a walking unit
            // without a grid keeps what it has.
            if (isFly) Reset();
            return;
        }
        int perRow = isFly ? _perRow_fly : _perRow, cellX = isFly ? _gridPixedX_fly : _gridPixedX, cellY = isFly ? _gridPixedY_fly : _gridPixedY;
        var p = (root.IsAlive() ? root! : Transform).Position;
        // Rows count from 1 downward. With 32-pixel cells and 120 to a row, x = 2 and z = -1 give
        // row 4 (-3.125 floored to -4), column 6 and id 6 + 3 * 120 = 366. LastCell shows these
        // values even if the tests below reject them.
        row = -FloorToInt(p.Z * PixelsPerUnit / cellY);
        column = FloorToInt(p.X * PixelsPerUnit / cellX);
        id = column + (row - 1) * perRow;
        // A column outside the row or a row above the map would name a cell of another row: no change.
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z) || row < 1 || column < 0 || column >= perRow) return;
        if (id < 0 || id >= grid.Length) return;
        if (grid[id] >= 1) SetAlpha();
        else Reset();
    }

    /// <summary>
    /// A value that is not finite or lies outside the int range becomes int.MinValue, as with a
    /// cell size of 0; a column like that fails the test for being below 0.
    /// </summary>
    private static int FloorToInt(float value)
    {
        var f = MathF.Floor(value);
        return float.IsFinite(f) && f >= int.MinValue && f <= int.MaxValue ? (int)f : int.MinValue;
    }

    public void SetRoot(Transform? trans) => root = trans;

    /// <summary>
    /// Only sets the flag; it shows when Reset or Refresh next runs.
    /// </summary>
    public void AlwaysAlpha(bool isAlwayAlpha) => isAlwaysAlpha = isAlwayAlpha;

    public void SetFly(bool isFly) => this.isFly = isFly;

    public void Refresh()
    {
        if (materialState == STATE.ALPHA) SetAlpha();
        else Reset();
    }

    public void SetAlpha()
    {
        if (materialState == STATE.ALPHA && !isFixed) return;
        foreach (var r in renderers ?? [])
        {
            // First use of this renderer, or its component is gone: find or add one, force the
            // normal set onto the renderer, then remember it for later switches.
            if (!renderMaterials.TryGetValue(r, out var holder) || holder.IsDestroyed)
            {
                if (!r.IsAlive() || r.GameObject.IsDestroyed) continue;
                holder = r.GameObject.GetComponent<CustomerMaterials>() ?? r.GameObject.AddComponent<CustomerMaterials>();
                holder.isFixed = true;
                holder.SetNormal();
                renderMaterials[r] = holder;
            }
            customerMaterials = holder;
            holder.SetAlpha();
        }
        // Set even when there are no renderers yet; Collect then applies this state to those it
        // finds.
        materialState = STATE.ALPHA;
        isFixed = false;
    }

    public void Reset()
    {
        // Turns each request for normal into see-through, so a unit with the flag set ignores
        // unmarked cells.
        if (isAlwaysAlpha)
        {
            SetAlpha();
            return;
        }
        if (materialState == STATE.NORMAL && !isFixed) return;
        foreach (var r in renderers ?? [])
        {
            if (!r.IsAlive())
            {
                renderMaterials.Remove(r);
                continue;
            }
            // No component is added here: a renderer without one has not been switched by this
            // class and needs no restoring.
            if (!renderMaterials.TryGetValue(r, out var holder) || holder.IsDestroyed) holder = r.GameObject.GetComponent<CustomerMaterials>();
            customerMaterials = holder;
            holder?.SetNormal();
        }
        materialState = STATE.NORMAL;
        isFixed = false;
    }

    /// <summary>
    /// Rebuilds one renderer's sets from its present materials. The flag below makes the next check
    /// apply the state again.
    /// </summary>
    public void FixedByRenderer(Renderer? renderer)
    {
        if (renderer is not null)
        {
            if (!renderMaterials.TryGetValue(renderer, out var holder) || holder.IsDestroyed)
                holder = renderer.IsAlive() ? renderer.GameObject.GetComponent<CustomerMaterials>() : null;
            holder?.Reset(renderer);
        }
        isFixed = true;
        isFixShadow = true;
    }

    /// <summary>
    /// Gives each component the chance to adjust its sets, for example when a shadow material was
    /// added to its renderer.
    /// </summary>
    public void FixedRenderer()
    {
        foreach (var r in renderers ?? [])
        {
            if (!r.IsAlive()) continue;
            if (!renderMaterials.TryGetValue(r, out var holder) || holder.IsDestroyed) holder = r.GameObject.GetComponent<CustomerMaterials>();
            holder?.ResetRenderer(r);
        }
    }

    /// <summary>
    /// Materials are left as they are; call Reset first to have them back to normal.
    /// </summary>
    public void ClearRenderers()
    {
        foreach (var r in renderers ?? []) renderMaterials.Remove(r);
        renderers = null;
    }

    public void Clear()
    {
        try
        {
            // Has to come first, or Reset would make the unit see-through. Reset in turn needs the
            // list that ClearRenderers drops.
            isAlwaysAlpha = false;
            Reset();
            ClearRenderers();
        }
        catch (Exception e)
        {
            LoggerHelper.LogError(e.Message + "\n" + e.StackTrace);
        }
    }

    protected override void OnDestroy() => ClearRenderers();
}

/// <summary>The scripts' name for running a unit's pending renderer collection.</summary>
[LuaExport]
public static class PlayerCastUpdate
{
    /// <summary>
    /// The component's own Update is protected, so a call to Update from outside the class resolves
    /// to this one.
    /// </summary>
    public static void Update(this PlayerCast cast) => cast.RunPendingCollection();
}
