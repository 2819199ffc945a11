using System.Reflection;
using Engine.Audio;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Host.Minigames.Platformer;

/// <summary>The sprite colour and the one-shot sounds of the game's objects, in one place.</summary>
internal static class Looks
{
    /// <summary>Sets the colour of the object's world sprite.</summary>
    public static void SetColor(GameObject target, Color color)
    {
        if (target.GetComponent<WorldSprite>() is { } sprite) sprite.Color = color;
    }

    public static Color GetColor(GameObject target) => target.GetComponent<WorldSprite>()?.Color ?? Color.White;

    /// <summary>Keeps the colour, sets the alpha.</summary>
    public static void SetAlpha(GameObject target, float alpha)
    {
        var c = GetColor(target);
        SetColor(target, new Color(c.R, c.G, c.B, alpha));
    }

    /// <summary>Plays the clip set on the object's sound source once.</summary>
    public static void PlayOwnClip(Component owner)
    {
        foreach (var c in owner.GameObject.GetComponents<Component>())
            if (c.GetType().GetField("clip")?.GetValue(c) is AudioClip clip)
            {
                PlayOnce(owner, clip);
                return;
            }
    }

    /// <summary>Plays a sound once on the object's sound source; nothing without one.</summary>
    public static void PlayOnce(Component owner, AudioClip? clip)
    {
        if (clip is null) return;
        foreach (var c in owner.GameObject.GetComponents<Component>())
        {
            var m = c.GetType().GetMethod("PlayOnce", BindingFlags.Instance | BindingFlags.Public, [typeof(AudioClip), typeof(float)]);
            if (m is null) continue;
            m.Invoke(c, [clip, 1f]);
            return;
        }
    }
}

/// <summary>A message logged once per owner and text: a scene value missing must not flood the log every frame.</summary>
internal sealed class LogOnce
{
    private readonly HashSet<string> _said = new();

    public void Error(string message)
    {
        if (_said.Add(message)) EngineLog.LogError(message);
    }
}
