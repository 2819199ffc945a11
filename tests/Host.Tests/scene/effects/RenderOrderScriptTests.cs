/*
 * Checks from Lua what the order, mask, highlight and property components offer to scripts. One
 * test adds each component to a probe object and compares the member names Lua can see with two
 * lists. The other builds a canvas, a masked panel and an effect entirely in a script, then reads
 * the resulting sorting order and mask bounds back in C#.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.Tests.LuaHost;

namespace Host.Tests.Scene.Effects;

/// <summary>The order nodes, effect masks, highlight and property controller as the scripts see them.</summary>
public class RenderOrderScriptTests : LuaTestBase
{
    public RenderOrderScriptTests() => Lua.OpenFullDebugLibrary();

    /// <summary>
    /// Each row holds a class name, the space-separated members scripts must see, and those they
    /// must not. A member that is renamed, or whose export changes, has to be updated here too.
    /// </summary>
    public static TheoryData<string, string, string> Members => new()
    {
        { "CustomerSortingOrder", "orderInLayer TriggerSortingOrder SetOrderInLayer", "canvas rendererList" },
        { "EffectSortingOrder", "effectOrderInLayer TriggerSortingOrder SetOrderInLayer", "orderInLayer rendererList" },
        { "UIEffectRoot", "startOrder rendererList TriggerSortingOrder", "" },
        { "UIEffectMask", "MaskObj OnEnable Trigger", "m_propertyBlocks m_hasInit maskList rectMaskList" },
        { "GuideHighLight", "highLightType childAnchorType childObject rectMaterial circleMaterial ShowHighLightArea SetTargetAnchorPosAndSize", "target childAnchorPos childAnchorSize isInitPos center width height canvas" },
        { "ShaderPropertyController", "propertyType propertyName floatValue colorValue vectorValue SetFloatValue SetColorValue SetVector4Value", "" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void A_component_shows_its_exported_members_and_hides_the_rest(string className, string shown, string hidden)
    {
        // The probe object is made with a RectTransform, which all rows share, and is handed to
        // Lua as a global.
        Set("go", new GameObject("probe", typeof(RectTransform)));
        Run($"probe = go:AddComponent({className})");
        var seen = NamesSeenByLua("probe", instance: true);
        Assert.All(shown.Split(' '), n => Assert.Contains(n, seen));
        // Splitting an empty string gives one empty name. Removing it leaves the rows with no
        // hidden members nothing to check.
        Assert.All(hidden.Split(' ', StringSplitOptions.RemoveEmptyEntries), n => Assert.DoesNotContain(n, seen));
    }

    [Fact]
    public void A_script_orders_an_effect_under_a_panel_and_bounds_it_by_its_mask()
    {
        // The root's trigger runs last and decides the sprite's order: the panel's 10 plus
        // startOrder 4 gives 14. The offset 2 set earlier on the same object is not added in, so
        // swapping these steps could change the result.
        Run("""
            local canvas = GameObject.New('canvas', RectTransform, Canvas)
            local panel = GameObject.New('panel', canvas.Transform, RectTransform, RectangleMask)
            panel.Transform.SizeDelta = { x = 200, y = 100 }
            panel:AddComponent(CustomerSortingOrder).SetOrderInLayer = 10
            effect = GameObject.New('effect', panel.Transform, RectTransform)
            local spark = GameObject.New('spark', effect.Transform)
            sprite = spark:AddComponent(WorldSprite)
            local order = effect:AddComponent(EffectSortingOrder)
            order.SetOrderInLayer = 2
            local root = effect:AddComponent(UIEffectRoot)
            root.startOrder = 4
            root:TriggerSortingOrder()
            count = #root.rendererList
            mask = effect:AddComponent(UIEffectMask)
            """);
        Assert.Equal(14, Eval<int>("sprite.SortingOrder"));
        Assert.Equal(1, Eval<int>("count"));
        Runner.RunFrames(2);
        Run("mask:Trigger()");
        Assert.Equal("panel", Eval<string>("mask.MaskObj.Name"));
        var values = new PropertyOverrides();
        Eval<WorldSprite>("sprite").GetPropertyOverrides(values);
        // The 200 by 100 panel is centred on the screen, so its left edge lies 100 left of the
        // middle and its top edge 50 above it. Using Screen keeps the check independent of the
        // runner's resolution.
        Assert.Equal(Screen.Width / 2f - 100, values.GetFloat("_MinX"));
        Assert.Equal(Screen.Height / 2f + 50, values.GetFloat("_MaxY"));
    }
}
