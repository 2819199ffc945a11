/*
 * Checks how device facts become a quality tier, how a tier shows or hides the objects listed on
 * QualityBasedVisibility, and how Lua scripts and the editor preview QualitySet reach the same
 * code. Most visibility tests build their objects with MarkedEffect, change the tier through one
 * of these routes, then read ActiveSelf on the two marked children. Device facts and the editor
 * flag are static settings, assigned before the call that reads them. Log text is part of the
 * checked behaviour, so changing a message breaks tests here.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Host.Scene;
using Host.Tests.LuaHost;
using TestSupport;
using Tier = Host.Scene.QualityBasedVisibility.DeviceQuality;

namespace Host.Tests.Scene;

public class QualityTiersTests : LuaTestBase
{
    /// <summary>
    /// A derived field initializer runs before the base constructor, so the runner exists before
    /// LuaTestBase sets itself up. xUnit makes a new instance, and so a new runner, for each case.
    /// </summary>
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.02);

    /// <summary>
    /// The weaker fact decides: 8 processors with 2000 MB is Low, and so is 2 processors with 8000
    /// MB, while 4 processors hold a 6000 MB device at Medium.
    /// </summary>
    [Theory]
    [InlineData(4, 3000, Tier.Medium)]
    [InlineData(8, 2000, Tier.Low)]
    [InlineData(8, 6000, Tier.High)]
    [InlineData(4, 6000, Tier.Medium)]
    [InlineData(2, 8000, Tier.Low)]
    public void The_device_tier_comes_from_its_processors_and_memory(int processors, int megabytes, Tier expected)
    {
        DeviceFacts.ProcessorCount = processors;
        DeviceFacts.SystemMemorySize = megabytes;
        Assert.Equal(expected, QualityBasedVisibility.DetectDeviceQuality());
    }

    /// <summary>
    /// Despite the list names, an object in the medium list is visible from Medium up and one in
    /// the high list only on High. The null entry makes each use of this effect also prove that
    /// applying a tier skips empty slots.
    /// </summary>
    private static (QualityBasedVisibility q, GameObject mid, GameObject max) MarkedEffect()
    {
        var root = new GameObject("effect");
        var mid = new GameObject("glow_Mid", root.Transform);
        var max = new GameObject("sparks_Max", root.Transform);
        var q = root.AddComponent<QualityBasedVisibility>();
        q.objectsToHideOnMedium.Add(mid);
        q.objectsToHideOnHigh.Add(max);
        q.objectsToHideOnHigh.Add(null);
        return (q, mid, max);
    }

    /// <summary>
    /// These script numbers are not the enum values: 3 selects Medium, whose enum value is 1.
    /// </summary>
    [Theory]
    [InlineData(2, Tier.Low, false, false)]
    [InlineData(3, Tier.Medium, true, false)]
    [InlineData(7, Tier.High, true, true)]
    public void The_scripts_tier_number_picks_the_tier_and_shows_its_lists(int number, Tier tier, bool midShown, bool maxShown)
    {
        var (q, mid, max) = MarkedEffect();
        var log = new LogRecorder();
        q.QualitySetting = number;
        Assert.Equal(tier, q.qualitySetting);
        Assert.Equal(midShown, mid.ActiveSelf);
        Assert.Equal(maxShown, max.ActiveSelf);
        Assert.Contains($"应用质量设置: {tier}, 已调整对象可见性", log.Messages);
    }

    [Fact]
    public void An_object_in_both_lists_shows_on_Medium()
    {
        var (q, mid, _) = MarkedEffect();
        // The two lists now disagree about mid on Medium: the high list would hide it and the
        // medium list shows it. Showing has to win.
        q.objectsToHideOnHigh.Add(mid);
        q.ApplyQualitySettings(Tier.Medium);
        Assert.True(mid.ActiveSelf);
    }

    [Fact]
    public void AutoAdd_finds_marked_objects_inactive_ones_included_once()
    {
        var root = new GameObject("scene");
        var deep = new GameObject("group", root.Transform);
        var max = new GameObject("tree_Max", deep.Transform);
        var mid = new GameObject("rock_Mid", root.Transform);
        mid.SetActive(false);
        new GameObject("plain", root.Transform);
        var q = root.AddComponent<QualityBasedVisibility>();
        var gone = new GameObject("old_Mid");
        q.objectsToHideOnMedium.Add(gone);
        // The destroyed object stays in the list as a dead entry, which AutoAdd must drop for the
        // list to end up holding mid alone.
        EngineObject.DestroyImmediate(gone);
        var log = new LogRecorder();

        q.AutoAdd();
        // The second call must not add the same objects again. The message count of 2 below spans
        // both calls, although the high list holds one object.
        q.AutoAdd();

        Assert.Equal([max], q.objectsToHideOnHigh);
        Assert.Equal([mid], q.objectsToHideOnMedium);
        Assert.Equal(2, log.Messages.Count(m => m.StartsWith("已自动添加高配对象: ")));
        Assert.Contains("已自动添加高配对象: tree_Max", log.Messages);
    }

    [Fact]
    public void The_editor_preview_needs_a_running_Lua_host()
    {
        Application.IsEditor = true;
        var log = new LogRecorder();
        var root = new GameObject("preview");
        // Adding the component is enough to trigger the complaint, because no Lua state has been
        // given to it.
        root.AddComponent<QualitySet>();
        Assert.Contains("LuaMgr.Instance is null", log.Errors);
    }

    [Fact]
    public void Outside_the_editor_the_preview_does_nothing()
    {
        var (q, mid, max) = MarkedEffect();
        var log = new LogRecorder();
        var set = q.GameObject.AddComponent<QualitySet>();
        // Low would hide both children if it were applied, so their staying visible shows that the
        // assignment had no effect.
        set._qualitySetting = QualitySet.DeviceQuality.Low;
        Assert.Empty(log.Messages);
        Assert.True(mid.ActiveSelf && max.ActiveSelf);
    }

    [Fact]
    public void The_scripts_detect_and_set_the_tier()
    {
        DeviceFacts.ProcessorCount = 4;
        DeviceFacts.SystemMemorySize = 3000;
        var (q, mid, max) = MarkedEffect();
        Set("q", q);
        Assert.Equal(1, Eval<int>("QualityBasedVisibility.DetectDeviceQuality()"));
        Assert.Equal(2, Eval<int>("QualityBasedVisibility_DeviceQuality.High"));
        Run("q.QualitySetting = 3");
        Assert.True(mid.ActiveSelf);
        Assert.False(max.ActiveSelf);
        Assert.Equal(1, Eval<int>("q.objectsToHideOnMedium.Count"));
    }

    [Fact]
    public void The_editor_preview_tells_the_scripts_and_sets_every_tier_below_it()
    {
        Application.IsEditor = true;
        var (q, mid, max) = MarkedEffect();
        var preview = new GameObject("preview");
        // The preview reaches the components beneath its own object, so the effect has to be its
        // child before the tier is assigned.
        q.Transform.SetParent(preview.Transform, false);
        var set = preview.AddComponent<QualitySet>();
        set.luaState = Lua;
        Run("told = {} function QualitySet(n) told[#told + 1] = n end");
        set._qualitySetting = QualitySet.DeviceQuality.Medium;
        // The Lua function is told 2 for Medium, which is neither the enum value 1 nor the 3 that
        // the QualitySetting property takes.
        Assert.Equal(2, Eval<int>("told[1]"));
        Assert.Equal(Tier.Medium, q.qualitySetting);
        Assert.True(mid.ActiveSelf);
        Assert.False(max.ActiveSelf);
        Assert.Equal(QualitySet.DeviceQuality.Medium, set._qualitySetting);
    }
}
