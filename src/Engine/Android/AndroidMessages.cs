using System.Reflection;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Android;

/// <summary>
/// Messages from the Android side to a named scene object: delivered on the main thread at the start of the
/// next frame by calling the named method, with the message text, on each component of the object that has it.
/// </summary>
public static class AndroidMessages
{
    /// <summary>Safe from any thread.</summary>
    public static void SendMessage(string objectName, string methodName, string message) =>
        GameLoop.Current.Post(() => Deliver(objectName, methodName, message));

    private static void Deliver(string objectName, string methodName, string message)
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            EngineLog.LogWarning($"Android message {methodName}: no object named {objectName}.");
            return;
        }
        var delivered = false;
        foreach (var component in target.GetComponents<Component>())
        {
            var method = component.GetType().GetMethod(methodName,
                BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(string)]);
            if (method is null) continue;
            delivered = true;
            try { method.Invoke(component, [message]); }
            catch (TargetInvocationException e) { EngineLog.LogException(e.InnerException ?? e, component); }
        }
        if (!delivered) EngineLog.LogWarning($"Android message {methodName}: {objectName} has no receiver of that name.");
    }
}
