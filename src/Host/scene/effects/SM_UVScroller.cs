/*
 * Start picks one material by slot, and Update adds speed times frame time to two running offsets,
 * then writes both to that material's main texture.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;

namespace Host.Scene.Effects;

/// <summary>Scrolls the main texture of one material of its renderer at a steady speed.</summary>
public class SM_UVScroller : Behaviour
{
    [DontSerialize] public Material? m_material;
    public float speedX;
    public float speedY;
    public int targetMaterialSlot;
    public float timeWentX;
    public float timeWentY;

    protected override void Start()
    {
        // With no renderer the list is empty, so no slot passes the range test and the warning
        // reports 0 materials.
        var materials = GameObject.GetComponent<Renderer>()?.Materials ?? [];
        // A slot outside the renderer's materials scrolls nothing.
        if (targetMaterialSlot >= 0 && targetMaterialSlot < materials.Length) m_material = materials[targetMaterialSlot];
        else EngineLog.LogWarning($"SM_UVScroller on {GameObject.Name}: material slot {targetMaterialSlot} is outside its {materials.Length} materials; nothing scrolls.");
    }

    protected override void Update()
    {
        // The sums aren't wrapped and advance even with no material; from 0, a speedX of 0.5
        // reaches 1 after two seconds.
        timeWentX += speedX * Time.DeltaTime;
        timeWentY += speedY * Time.DeltaTime;
        if (m_material is not null && m_material.HasProperty(Material.MainTextureProperty))
            m_material.SetTextureOffset(Material.MainTextureProperty, new Vector2(timeWentX, timeWentY));
    }
}
