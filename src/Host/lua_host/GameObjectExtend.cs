using System.Numerics;
using Engine.Core;
using Lua.Binding;

namespace Host.LuaHost;

/// <summary>
/// Scene-object helpers that the scripts call as methods of an object: children by "/" path, get-or-add of
/// components, layers, parenting, transform values as plain numbers, siblings and space conversion.
/// </summary>
[LuaExport]
public static class GameObjectExtend
{
    /// <summary>The object itself for an empty path, else the descendant at the path, or none.</summary>
    public static GameObject? GetChild(this GameObject go, string? path) =>
        string.IsNullOrEmpty(path) ? go : go.Transform.Find(path)?.GameObject;

    public static Component? GetChildComponent(this GameObject go, string? path, Type type) =>
        go.GetChild(path)?.GetComponent(type);

    public static T? GetChildComponent<T>(this GameObject go, string? path) where T : class =>
        go.GetChild(path)?.GetComponent<T>();

    public static Component GetOrAddComponent(this GameObject go, Type type) =>
        go.GetComponent(type) ?? go.AddComponent(type);

    public static T GetOrAddComponent<T>(this GameObject go) where T : Component =>
        go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>None when the child is missing; else the child's component, added when missing.</summary>
    public static Component? GetOrAddChildComponent(this GameObject go, string? path, Type type) =>
        go.GetChild(path)?.GetOrAddComponent(type);

    public static T? GetOrAddChildComponent<T>(this GameObject go, string? path) where T : Component =>
        go.GetChild(path)?.GetOrAddComponent<T>();

    /// <summary>
    /// Puts a new empty object, or a copy of <paramref name="template"/> with the template's own name, under the
    /// parent at its origin with identity rotation and unit scale; the whole new subtree takes the parent's layer.
    /// </summary>
    public static GameObject AddChild(this GameObject parent, GameObject? template)
    {
        var child = template is null
            ? new GameObject("GameObject", parent.Transform)
            : GameObject.Instantiate(template, parent.Transform);
        if (template is not null) child.Name = template.Name;
        ResetTransform(child);
        SetLayer(child, parent.Layer);
        return child;
    }

    /// <summary>The object and its whole subtree.</summary>
    public static void SetLayer(this GameObject go, int layer)
    {
        go.Layer = layer;
        SetChildLayer(go, layer);
    }

    /// <summary>The subtree of each child; the object itself keeps its layer.</summary>
    public static void SetChildLayer(this GameObject go, int layer)
    {
        foreach (var child in go.Transform.Children) SetLayer(child.GameObject, layer);
    }

    public static void SetParent(this GameObject go, Transform? parent, bool keepWorldPosition) =>
        go.Transform.SetParent(parent, keepWorldPosition);

    /// <summary>Re-parents under the object; none makes it a root.</summary>
    public static void SetParent(this GameObject go, GameObject? parent, bool keepWorldPosition) =>
        go.Transform.SetParent(parent?.Transform, keepWorldPosition);

    public static void ResetTransform(this GameObject go)
    {
        var t = go.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    // ---- position, rotation and scale as plain numbers ----

    public static void GetPosition(this GameObject go, out float x, out float y, out float z) => Split(go.Transform.Position, out x, out y, out z);
    public static void GetLocalPosition(this GameObject go, out float x, out float y, out float z) => Split(go.Transform.LocalPosition, out x, out y, out z);
    public static void SetPosition(this GameObject go, Vector3 position) => go.Transform.Position = position;
    public static void SetPosition(this GameObject go, float x, float y, float z) => go.Transform.Position = new Vector3(x, y, z);
    public static void SetLocalPosition(this GameObject go, Vector3 position) => go.Transform.LocalPosition = position;
    public static void SetLocalPosition(this GameObject go, float x, float y, float z) => go.Transform.LocalPosition = new Vector3(x, y, z);

    public static void SetRotation(this GameObject go, Quaternion rotation) => go.Transform.Rotation = rotation;
    public static void SetRotation(this GameObject go, float x, float y, float z, float w) => go.Transform.Rotation = new Quaternion(x, y, z, w);
    public static void SetLocalRotation(this GameObject go, Quaternion rotation) => go.Transform.LocalRotation = rotation;
    public static void SetLocalRotation(this GameObject go, float x, float y, float z, float w) => go.Transform.LocalRotation = new Quaternion(x, y, z, w);

    /// <summary>Degrees.</summary>
    public static void GetEulerAngles(this GameObject go, out float x, out float y, out float z) => Split(go.Transform.EulerAngles, out x, out y, out z);
    public static void GetLocalEulerAngles(this GameObject go, out float x, out float y, out float z) => Split(go.Transform.LocalEulerAngles, out x, out y, out z);
    public static void SetEulerAngles(this GameObject go, Vector3 degrees) => go.Transform.EulerAngles = degrees;
    public static void SetEulerAngles(this GameObject go, float x, float y, float z) => go.Transform.EulerAngles = new Vector3(x, y, z);
    public static void SetLocalEulerAngles(this GameObject go, Vector3 degrees) => go.Transform.LocalEulerAngles = degrees;
    public static void SetLocalEulerAngles(this GameObject go, float x, float y, float z) => go.Transform.LocalEulerAngles = new Vector3(x, y, z);

    /// <summary>Local scale.</summary>
    public static void GetScale(this GameObject go, out float x, out float y, out float z) => Split(go.Transform.LocalScale, out x, out y, out z);
    public static void SetScale(this GameObject go, Vector3 scale) => go.Transform.LocalScale = scale;
    public static void SetScale(this GameObject go, float x, float y, float z) => go.Transform.LocalScale = new Vector3(x, y, z);

    /// <summary>Turns the object so that its forward axis points along the direction, keeping it upright; (0, 0, 0) does nothing.</summary>
    public static void SetForward(this GameObject go, float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);
        if (direction.LengthSquared() < 1e-12f) return;
        go.Transform.Rotation = LookRotation(Vector3.Normalize(direction));
    }

    // Rows of a rotation matrix are the images of the x, y and z axes (row-vector convention).
    private static Quaternion LookRotation(Vector3 forward)
    {
        var right = Vector3.Cross(Vector3.UnitY, forward);
        right = right.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    // ---- hierarchy ----

    /// <summary>Depth first in child order: a match deeper under an earlier child wins over a later sibling. The object itself is not compared.</summary>
    public static GameObject? FindInChildByName(this GameObject go, string name)
    {
        foreach (var child in go.Transform.Children)
        {
            if (child.GameObject.Name == name) return child.GameObject;
            var found = FindInChildByName(child.GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    public static void SetAsLastSibling(this GameObject go) => go.Transform.SetAsLastSibling();
    public static void SetAsFirstSibling(this GameObject go) => go.Transform.SetAsFirstSibling();
    public static void SetSiblingIndex(this GameObject go, int index) => go.Transform.SetSiblingIndex(index);
    public static int GetSiblingIndex(this GameObject go) => go.Transform.GetSiblingIndex();

    // ---- space conversion ----

    public static Vector3 TransformWorldToLocalPoint(this GameObject go, Vector3 point) => Vector3.Transform(point, go.Transform.WorldToLocalMatrix);
    public static Vector3 TransformLocalToWorldPoint(this GameObject go, Vector3 point) => Vector3.Transform(point, go.Transform.LocalToWorldMatrix);

    /// <summary>Rotation and scale apply, translation does not.</summary>
    public static Vector3 TransformWorldToLocalVector(this GameObject go, Vector3 vector) => Vector3.TransformNormal(vector, go.Transform.WorldToLocalMatrix);
    public static Vector3 TransformLocalToWorldVector(this GameObject go, Vector3 vector) => Vector3.TransformNormal(vector, go.Transform.LocalToWorldMatrix);
}
