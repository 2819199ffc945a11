using System.Numerics;
using Engine.Scenes;

namespace Engine.Core;

public sealed partial class GameObject
{
    /// <summary>
    /// Copies an object and its subtree through the scene model: stored fields are copied, references into the
    /// subtree point to the copies, references outside it (and assets) stay as they are. The copy is named
    /// "&lt;name&gt;(Clone)", keeps the original's active flag and wakes like a loaded scene. Under
    /// <paramref name="parent"/> it keeps the original's local pose, or its world pose with <paramref name="worldPositionStays"/>.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Copy(original, parent, worldPositionStays, null).Copy;

    /// <summary>Copies the object of <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot copy {original}: it has been destroyed.", nameof(original));
        return (T)Copy(original.GameObject, parent, worldPositionStays, original).Match!;
    }

    private static (GameObject Copy, Component? Match) Copy(GameObject original, Transform? parent, bool worldPositionStays, Component? match)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot copy {original.Name}: it has been destroyed.", nameof(original));
        if (parent is { IsDestroyed: true }) throw new ArgumentException("Cannot copy under a destroyed parent.", nameof(parent));

        var writer = new SceneWriter(keepLive: true);
        var matchId = match is null ? 0 : writer.IdOf(match);
        var doc = writer.Write([original]);
        doc["objects"]![0]!["name"] = original.Name + "(Clone)";

        var reader = new SceneReader($"copy of '{original.Name}'", writer.Live);
        var copy = reader.Build(doc, parent, c => { if (worldPositionStays) TakeWorldPose(c.Transform, original.Transform); })[0];
        if (match is null) return (copy, null);
        return reader.Ids.TryGetValue(matchId, out var found)
            ? (copy, (Component)found)
            : throw new InvalidOperationException($"The copy of {original.Name} has no {match.GetType().Name}: it could not be created.");
    }

    private static void TakeWorldPose(Transform copy, Transform original)
    {
        copy.Position = original.Position;
        copy.Rotation = original.Rotation;
        var world = original.LossyScale;
        var parent = copy.Parent?.LossyScale ?? Vector3.One;
        copy.LocalScale = new Vector3(Div(world.X, parent.X), Div(world.Y, parent.Y), Div(world.Z, parent.Z));
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
