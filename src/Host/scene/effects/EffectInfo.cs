using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Host.Scene.Effects;

/// <summary>An effect's life time, and the objects of it that draw with the distortion shaders.</summary>
public class EffectInfo : Behaviour
{
    public const string DistortShader = "Custom/Particle-Add-Distort";
    public const string DistortShader2 = "Custom/Particle-Add-Distort2";

    public float LifeTime = 2;
    public bool KeepRotateZero;
    [DontSerialize] public List<GameObject>? DistortList;
    public bool hasCheck;

    /// <summary>Whether a list of distorting objects was made (looked up once).</summary>
    public bool hasDistort
    {
        get
        {
            if (hasCheck) return DistortList is not null;
            hasCheck = true;
            var renderers = GameObject.GetComponentsInChildren<Renderer>();
            if (renderers.Length == 0) return false;
            DistortList = new List<GameObject>();
            foreach (var r in renderers)
                if (r.SharedMaterial is { ShaderName: DistortShader or DistortShader2 }) DistortList.Add(r.GameObject);
            return true;
        }
    }

    public bool distortVisible
    {
        set
        {
            foreach (var go in DistortList ?? [])
                if (go.IsAlive()) go.SetActive(value);
        }
    }
}
