using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Host.LuaHost;

/// <summary>Positions, rotations (Euler degrees) and scales of an object's own transform as plain numbers.</summary>
public sealed partial class LuaUtil
{
    public static void GetObjPos3(GameObject go, out float x, out float y, out float z) => Split(go.Transform.Position, out x, out y, out z);
    public static void SetObjPos3(GameObject go, float x, float y, float z) => go.Transform.Position = new Vector3(x, y, z);
    public static void GetObjLocalPos3(GameObject go, out float x, out float y, out float z) => Split(go.Transform.LocalPosition, out x, out y, out z);
    public static void SetObjLocalPos3(GameObject go, float x, float y, float z) => go.Transform.LocalPosition = new Vector3(x, y, z);
    public static void SetObjLocalPos(GameObject go, float v) => go.Transform.LocalPosition = new Vector3(v);

    public static void GetObjRot3(GameObject go, out float x, out float y, out float z) => Split(go.Transform.EulerAngles, out x, out y, out z);
    public static void SetObjRot3(GameObject go, float x, float y, float z) => go.Transform.EulerAngles = new Vector3(x, y, z);
    public static void GetObjLocalRot3(GameObject go, out float x, out float y, out float z) => Split(go.Transform.LocalEulerAngles, out x, out y, out z);
    public static void SetObjLocalRot3(GameObject go, float x, float y, float z) => go.Transform.LocalEulerAngles = new Vector3(x, y, z);

    /// <summary>The x component of the local scale.</summary>
    public static float GetObjLocalScale(GameObject go) => go.Transform.LocalScale.X;
    public static void SetObjLocalScale(GameObject go, float v) => go.Transform.LocalScale = new Vector3(v);
    public static void SetObjLocalScale3(GameObject go, float x, float y, float z) => go.Transform.LocalScale = new Vector3(x, y, z);

    /// <summary>Re-parents keeping the world pose; no parent makes the object a root.</summary>
    public static void SetObjParent(GameObject child, GameObject? parent) => child.Transform.SetParent(parent?.Transform, true);

    public static void SetParent(GameObject go, GameObject? parent, bool keepWorldPosition) => go.Transform.SetParent(parent?.Transform, keepWorldPosition);

    /// <summary>Turns the object's forward axis to the point, keeping it upright; its own position does nothing.</summary>
    public static void LookAtTarget3(GameObject go, float x, float y, float z)
    {
        var d = new Vector3(x, y, z) - go.Transform.Position;
        go.SetForward(d.X, d.Y, d.Z);
    }

    /// <summary>The screen point (pixels, and depth in front of the camera) of the object's world position.</summary>
    public static void WorldToScreenPoint(GameObject cameraObject, GameObject go, out float x, out float y, out float z)
    {
        var camera = cameraObject.GetComponent<Camera>() ?? throw new ArgumentException($"{cameraObject.Name} has no camera.", nameof(cameraObject));
        Split(camera.WorldToScreenPoint(go.Transform.Position), out x, out y, out z);
    }

    public static float GetDistance(GameObject a, GameObject b) => Vector3.Distance(a.Transform.Position, b.Transform.Position);

    public static float GetDistance(float x1, float y1, float z1, float x2, float y2, float z2) =>
        Vector3.Distance(new Vector3(x1, y1, z1), new Vector3(x2, y2, z2));

    /// <summary>Kept for the scripts that still call it; it does nothing.</summary>
    public static void GetObjRotForDir2(GameObject go, float x, float y) { }

    private static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }
}
