/*
 * Holds layer names as constants, resolves most of them to numbers in the static constructor, and
 * builds bit masks from names or numbers. The constructor runs before the first read of a number
 * field or call of a mask method, so SceneData.EnsureLayers has been called by then. The number
 * fields are fixed from that point, while the mask methods that take names look each name up again
 * on every call. The GetLayerNoMask pair inverts what the GetLayerMask pair returns.
 */
using Engine.Rendering;

namespace Host.Scene;

/// <summary>The project's named scene layers and masks built from them; the numbers are looked up once, on first use.</summary>
public static class LayerManager
{
    /// <summary>
    /// Being constants, the names are compiled into their users, and reading one does not run the
    /// static constructor.
    /// </summary>
    public const string Default = "Default";
    public const string TransparentFX = "TransparentFX";
    public const string IgnoreRaycast = "Ignore Raycast";
    public const string Water = "Water";
    public const string UI = "UI";
    public const string Map = "Map";
    public const string Scene = "Scene";
    public const string Shadow = "Shadow";
    public const string UIModel = "UIModel";
    public const string Unit = "Unit";
    public const string Effect = "Effect";
    public const string SceneEffect = "SceneEffect";
    public const string Tile = "Tile";
    public const string MainPlayer = "MainPlayer";
    public const string CreateRoleBackground = "CreateRoleBackground";
    public const string Hide = "Hide";
    public const string MapEffect = "MapEffect";
    public const string EffectMask = "EffectMask";
    public const string FightAvatar = "FightAvatar";
    public const string BackMap = "BackMap";
    /// <summary>
    /// The four Other_ names have no number field below; a caller gets their layer by passing the
    /// name to GetLayerMask.
    /// </summary>
    public const string Other_1 = "Other_1";
    public const string Other_3 = "Other_3";
    public const string Other_4 = "Other_4";
    public const string Other_5 = "Other_5";
    public const string UIMapEffect = "UIMapEffect";
    public const string HUDEffect = "HUDEffect";
    public const string UIEffect = "UIEffect";
    public const string Role = "Role";

    /// <summary>
    /// Each field takes the number of the constant with the same name less the _Layer suffix. A new
    /// layer that needs a number wants a constant, a field and a line in the constructor; a field
    /// left out there would stay 0, which is a valid bit position in a mask.
    /// </summary>
    public static readonly int Default_Layer;
    public static readonly int TransparentFX_Layer;
    public static readonly int IgnoreRaycast_Layer;
    public static readonly int Water_Layer;
    public static readonly int UI_Layer;
    public static readonly int Map_Layer;
    public static readonly int Scene_Layer;
    public static readonly int Shadow_Layer;
    public static readonly int UIModel_Layer;
    public static readonly int Unit_Layer;
    public static readonly int Effect_Layer;
    public static readonly int SceneEffect_Layer;
    public static readonly int Tile_Layer;
    public static readonly int MainPlayer_Layer;
    public static readonly int CreateRoleBackground_Layer;
    public static readonly int Hide_Layer;
    public static readonly int MapEffect_Layer;
    public static readonly int EffectMask_Layer;
    public static readonly int FightAvatar_Layer;
    public static readonly int BackMap_Layer;
    public static readonly int UIMapEffect_Layer;
    public static readonly int HUDEffect_Layer;
    public static readonly int UIEffect_Layer;
    public static readonly int Role_Layer;

    static LayerManager()
    {
        // Must come before the lookups, because the readonly fields cannot be filled again later.
        SceneData.EnsureLayers();
        Default_Layer = SceneLayers.NameToLayer(Default);
        TransparentFX_Layer = SceneLayers.NameToLayer(TransparentFX);
        IgnoreRaycast_Layer = SceneLayers.NameToLayer(IgnoreRaycast);
        Water_Layer = SceneLayers.NameToLayer(Water);
        UI_Layer = SceneLayers.NameToLayer(UI);
        Map_Layer = SceneLayers.NameToLayer(Map);
        Scene_Layer = SceneLayers.NameToLayer(Scene);
        Shadow_Layer = SceneLayers.NameToLayer(Shadow);
        UIModel_Layer = SceneLayers.NameToLayer(UIModel);
        Unit_Layer = SceneLayers.NameToLayer(Unit);
        Effect_Layer = SceneLayers.NameToLayer(Effect);
        SceneEffect_Layer = SceneLayers.NameToLayer(SceneEffect);
        Tile_Layer = SceneLayers.NameToLayer(Tile);
        MainPlayer_Layer = SceneLayers.NameToLayer(MainPlayer);
        CreateRoleBackground_Layer = SceneLayers.NameToLayer(CreateRoleBackground);
        Hide_Layer = SceneLayers.NameToLayer(Hide);
        MapEffect_Layer = SceneLayers.NameToLayer(MapEffect);
        EffectMask_Layer = SceneLayers.NameToLayer(EffectMask);
        FightAvatar_Layer = SceneLayers.NameToLayer(FightAvatar);
        BackMap_Layer = SceneLayers.NameToLayer(BackMap);
        UIMapEffect_Layer = SceneLayers.NameToLayer(UIMapEffect);
        HUDEffect_Layer = SceneLayers.NameToLayer(HUDEffect);
        UIEffect_Layer = SceneLayers.NameToLayer(UIEffect);
        Role_Layer = SceneLayers.NameToLayer(Role);
    }

    /// <summary>The mask of the named layers; a name no layer has counts as layer -1, which sets bit 31.</summary>
    public static int GetLayerMask(string[] names)
    {
        var mask = 0;
        // OR makes repeated names harmless, and an empty array gives 0. The & 31 turns -1 into 31.
        foreach (var name in names) mask |= 1 << (SceneLayers.NameToLayer(name) & 31);
        return mask;
    }

    /// <summary>
    /// Layers 0 and 5 give 1 | 32 = 33. The parameter takes layer numbers, not ready masks: passing
    /// 32 would wrap to bit 0.
    /// </summary>
    public static int GetLayerMask(int[] masks)
    {
        var mask = 0;
        foreach (var layer in masks) mask |= 1 << (layer & 31);
        return mask;
    }

    /// <summary>
    /// Every bit except those of the named layers; an empty array gives -1, all bits set.
    /// </summary>
    public static int GetLayerNoMask(string[] names) => ~GetLayerMask(names);

    /// <summary>
    /// Layers 0 and 5 give ~33 = -34, which has every bit but those two.
    /// </summary>
    public static int GetLayerNoMask(int[] names) => ~GetLayerMask(names);
}
