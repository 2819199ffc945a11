using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Platform;
using Engine.UI.UiEvents;

namespace Host.LuaHost;

/// <summary>Pointer-over-UI tests, navigation sampling, horizontal turns, sphere overlaps and touch distance.</summary>
public sealed partial class LuaUtil
{
    /// <summary>Attempts of <see cref="RandomPointOnNavMesh"/>.</summary>
    public static int MAX_SAMPLE_TIME = 30;

    private static readonly List<PointerHit> Hits = new();

    /// <summary>Whether the first touch (while down) is over anything that the given raycaster hits.</summary>
    public static bool CheckGuiRaycastObjects(UiInput eventSystem, HitTester raycaster)
    {
        if (FirstTouchEvent(eventSystem) is not { } pointer) return false;
        Hits.Clear();
        raycaster.HitTest(pointer, Hits);
        return Hits.Count > 0;
    }

    /// <summary>Whether the first touch (while down) is over anything that a raycaster of the current event system hits.</summary>
    public static bool CheckGuiRaycastObjects()
    {
        var eventSystem = UiInput.Current;
        if (eventSystem is null)
        {
            EngineLog.LogWarning("EventSystem is missing in the scene!");
            return false;
        }
        return FirstTouchEvent(eventSystem) is { } pointer && HitTestAll(eventSystem, pointer);
    }

    /// <summary>Whether the screen point is over anything that a raycaster of the current event system hits.</summary>
    public static bool CheckGuiRaycastObjects(float x, float y)
    {
        var eventSystem = UiInput.Current;
        if (eventSystem is null) return false;
        var point = new Vector2(x, y);
        return HitTestAll(eventSystem, new PointerEvent(eventSystem) { Position = point, PressPosition = point });
    }

    private static PointerEvent? FirstTouchEvent(UiInput eventSystem)
    {
        if (Input.TouchCount == 0) return null;
        var touch = Input.GetTouch(0);
        if (touch.Phase is not (TouchStage.Began or TouchStage.Moved or TouchStage.Stationary)) return null;
        return new PointerEvent(eventSystem) { Position = touch.Position, PressPosition = touch.Position };
    }

    private static bool HitTestAll(UiInput eventSystem, PointerEvent pointer)
    {
        eventSystem.HitTestAll(pointer, Hits);
        return Hits.Count > 0;
    }

    /// <summary>
    /// A random point of the navigation mesh near (x, z) at the same height: up to <see cref="MAX_SAMPLE_TIME"/> random
    /// candidates within <paramref name="maxDistance"/>, each snapped to the mesh within 1 unit. The input point when none snaps.
    /// </summary>
    public static void RandomPointOnNavMesh(float x, float y, float z, float maxDistance, out float ox, out float oy, out float oz)
    {
        ox = x;
        oy = y;
        oz = z;
        for (var i = 0; i < MAX_SAMPLE_TIME; i++)
        {
            var u = InsideUnitSphere();
            var candidate = new Vector3(x + u.X * maxDistance, y, z + u.Z * maxDistance);
            if (!NavMesh.SamplePosition(candidate, out var hit, 1.0f, NavMesh.AllAreas)) continue;
            Split(hit.Position, out ox, out oy, out oz);
            return;
        }
    }

    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Random.Shared.NextSingle() * 2 - 1, Random.Shared.NextSingle() * 2 - 1, Random.Shared.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    /// <summary>True when the straight line between the points over the navigation mesh is blocked (all areas).</summary>
    public static bool NavMeshRayCast(Vector3 source, Vector3 target) => NavMesh.Raycast(source, target, out _, NavMesh.AllAreas);

    public static void SrcLookAtTarget(Transform source, Transform modelRoot, Transform target) => TurnTowards(source, modelRoot, target.Position);

    public static void SrcLookAtTarget3(Transform source, Transform modelRoot, float x, float y, float z) => TurnTowards(source, modelRoot, new Vector3(x, y, z));

    /// <summary>Turns the source about the vertical axis towards the point and gives the model root the source's local yaw.</summary>
    private static void TurnTowards(Transform source, Transform modelRoot, Vector3 target)
    {
        var d = target - source.Position;
        d.Y = 0;
        d = d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
        if (d.LengthSquared() < 9.9999994e-11f) return;
        source.GameObject.SetForward(d.X, d.Y, d.Z);
        modelRoot.LocalEulerAngles = new Vector3(0, source.LocalEulerAngles.Y, 0);
    }

    public static Collider[] OverlapSphere(float x, float y, float z, float radius, int layerMask) =>
        PhysicsQueries.OverlapSphere(new Vector3(x, y, z), radius, layerMask);

    /// <summary>Pixels between the first two touches; 0 with fewer than two.</summary>
    public static float GetMultiInputDistance() =>
        Input.TouchCount < 2 ? 0 : Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
}
