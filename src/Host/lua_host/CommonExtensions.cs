using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Lua.Binding;

namespace Host.LuaHost;

/// <summary>Helpers the scripts call as methods of asset bundles, renderers and animators.</summary>
[LuaExport]
public static class CommonExtensions
{
    /// <summary>The asset whose name comes first in the bundle's list of names; none for a bundle without assets.</summary>
    public static object? GetMainAsset(this LoadedBundle bundle) => bundle.GetAllAssetNames().FirstOrDefault() is { } first
        ? bundle.LoadAsset(first, typeof(object), out _)
        : null;

    /// <summary>The first asset of the given type in the bundle's list of names, or none.</summary>
    public static object? GetMainAsset(this LoadedBundle bundle, Type type)
    {
        foreach (var name in bundle.GetAllAssetNames())
            if (bundle.LoadAsset(name, type, out _) is { } asset) return asset;
        return null;
    }

    /// <summary>The shared material, without making an instance.</summary>
    public static Material? GetMaterial(this Renderer renderer) => renderer.SharedMaterial;

    /// <summary>The shared materials, without making instances.</summary>
    public static Material?[] GetMaterials(this Renderer renderer) => renderer.SharedMaterials;

    /// <summary>
    /// The length in seconds of the <paramref name="n"/>-th clip (from 1) of that name in the animator's controller;
    /// 0 when the animator or its controller is missing, the name is empty or no clip matches.
    /// </summary>
    public static float GetClipLength(this Animator? animator, string? name, int n = 1)
    {
        if (!animator.IsAlive() || string.IsNullOrEmpty(name) || n <= 0) return 0;
        var clips = animator!.Controller?.AnimationClips;
        if (clips is null) return 0;
        foreach (var clip in clips)
            if (clip.Name == name && --n == 0) return clip.Length;
        return 0;
    }
}
