/*
 * Checks widget components from the script side: Lua code binds callbacks or calls members, C#
 * drives the components, and the results come back through a Lua log or through the components'
 * own fields. The log is created anew for each test by the constructor, and its words stand in the
 * order in which the callbacks ran.
 */
using Engine.Core;
using Engine.UI;
using Host.Tests.LuaHost;
using Host.UI.Adapt;
using Host.UI.Labels;
using Host.UI.Penetration;
using Host.UI.Widgets;

namespace Host.Tests.UI.Widgets;

public class LuaWidgetTests : LuaTestBase
{
    public LuaWidgetTests() => Run("log = {}; function note(s) log[#log + 1] = s end");

    private string Log() => Eval<string>("table.concat(log, ' ')");

    /// <summary>
    /// Four notes are expected. The path set before the first frame raises no change but is
    /// reported, trimmed, by the start. The new path then reports the old one, the first Data
    /// reports nil as its old value, and the destruction comes last.
    /// </summary>
    [Fact]
    public void A_badge_tells_lua_of_its_start_changes_and_end_but_not_of_changes_before_it_started()
    {
        Run("""
            Badge.OnBadgeStart = function(b) note('start:' .. b.Path) end
            Badge.OnBadgeChanged = function(b, old) note('changed:' .. tostring(old)) end
            Badge.OnBadgeDestroy = function(b) note('destroy') end
            """);
        var go = new GameObject("badge");
        var badge = go.AddComponent<Badge>();
        Set("badge", badge);
        Run("badge.Path = '  mail/new  '");
        // The badge starts in this frame; changes made after it are reported.
        Runner.RunFrame();
        Run("badge.Path = 'mail/old'; badge.Data = '3'");
        EngineObject.DestroyImmediate(go);
        Assert.Equal("start:mail/new changed:mail/new changed:nil destroy", Log());
        // The callbacks sit on the Badge type and not on the instance, so they would outlive this
        // test unless cleared.
        Run("Badge.OnBadgeStart = nil; Badge.OnBadgeChanged = nil; Badge.OnBadgeDestroy = nil");
    }

    [Fact]
    public void A_slider_reports_each_new_value_to_lua_until_the_function_is_removed()
    {
        var go = new GameObject("slider", typeof(RectTransform));
        var slider = go.AddComponent<Slider>();
        Set("go", go);
        Run("ev = SliderValueEvent.Get(go); ev:AddClick(function(v) note(tostring(v)) end)");
        slider.Value = 0.5f;
        Run("ev:RemoveClick()");
        // A real change of value after the removal: the log must still hold the single 0.5 from
        // before.
        slider.Value = 0.75f;
        Assert.Equal("0.5", Log());
        // A missing object gives nil in Lua, which a script can test for.
        Assert.True(Eval<bool>("SliderValueEvent.Get(nil) == nil"));
    }

    /// <summary>
    /// Mostly a check that names resolve: the script calls methods and writes fields on each
    /// component without looking at their effect. The two enum fields are the exception and are
    /// read back in C#.
    /// </summary>
    [Fact]
    public void The_scripts_reach_the_members_the_components_export()
    {
        var go = new GameObject("probe", typeof(RectTransform));
        go.AddComponent<Text>();
        foreach (var type in new[] { typeof(PriceTextFadeAnim), typeof(TextGray), typeof(GradientColor), typeof(UIImageScaleAdapt),
                     typeof(SafeAreaComponent), typeof(CameraShake), typeof(PlayVideo), typeof(StopUIEventPenetration), typeof(UIContentImmediate) })
            go.AddComponent(type);
        Set("go", go);
        // Nested enums carry the outer type's name and an underscore in Lua:
        // GradientColor_GradientMode stands for GradientColor.GradientMode. The assert on
        // StopUIEventPenetration covers a component of which the script uses no member.
        Run("""
            local anim = go:GetComponent(PriceTextFadeAnim)
            anim:SetDuration(1, 1, 1); anim:SetTextFormat('{0}'); anim:Play('a'); anim:Play('a', 'b'); anim:StopAnim()
            go:GetComponent(TextGray).Gray = true
            local g = go:GetComponent(GradientColor)
            g.gradientMode = GradientColor_GradientMode.GlobalTextArea
            g.firstColor = g.secondColor
            g.useGraphicAlpha = false
            local adapt = go:GetComponent(UIImageScaleAdapt)
            adapt:Awake(); adapt:Start(); adapt:Reflash()
            adapt.type = UIImageScaleAdapt_Type.Height
            SafeAreaComponent.OFFSET = 0
            go:GetComponent(SafeAreaComponent):AdjustSafeOffset()
            local shake = go:GetComponent(CameraShake)
            shake:StartShake(500, 20, 0, 0, 100); shake:StopShake()
            local video = go:GetComponent(PlayVideo)
            video:Play('u', nil, nil, nil, nil); video:StopVideo()
            assert(go:GetComponent(StopUIEventPenetration) ~= nil)
            assert(go:GetComponent(UIContentImmediate):GetPreferredSize().y >= 0)
            """);
        Assert.Equal(GradientColor.GradientMode.GlobalTextArea, go.GetComponent<GradientColor>()!.gradientMode);
        Assert.Equal(UIImageScaleAdapt.Type.Height, go.GetComponent<UIImageScaleAdapt>()!.type);
    }
}
