/*
 * Checks the Lua face of the battle-scene components in two ways. One test adds each component to
 * a probe object from a script and compares the names Lua can see with a list that must appear and
 * a list that must not. The other runs a single script that drives the camera follow and the
 * static occlusion settings, then reads the results back from C#.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Host.Scene;
using Host.Tests.LuaHost;

namespace Host.Tests.Scene;

/// <summary>The battle-scene components as the scripts see them: the exported members by their exact names, and nothing private.</summary>
public class SceneScriptTests : LuaTestBase
{
    // The member listing reads the binder's tables through the debug library that scripts do not get.
    public SceneScriptTests() => Lua.OpenFullDebugLibrary();

    /// <summary>
    /// Created before the base constructor and the constructor body run, so the engine has its step
    /// and its 1280 by 720 screen before any Lua work starts.
    /// </summary>
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.02, screenWidth: 1280, screenHeight: 720);

    /// <summary>
    /// Each row holds a class name, the names that must be visible and the names that must stay
    /// hidden. The names are split on single spaces, so a doubled space would yield an empty name
    /// and fail the shown list. Renaming an exported member means changing its row.
    /// </summary>
    public static TheoryData<string, string, string> Members => new()
    {
        { "CameraFollow", "Speed Delta Hight _target mainCamera turnOff FollowTarget StartFollow EndFollow", "_isStart _xBorder _yBorder _initSpeed _cameraClamp GetClampPos" },
        { "DepthController", "depathGo depthTrans targetTrans isDepth StartDepth StopDepth", "depthPos timeDelta UPDATE_TIME" },
        { "HUDFollow", "mTarget mOffset SetTarget", "mSelfRect result isInCamera" },
        { "PlayerCast", "isAlwaysAlpha root renderers materialState isFixed isFly isFixShadow isDelayFixed SetFixed Update SetRoot AlwaysAlpha SetFly Refresh SetAlpha Reset FixedByRenderer FixedRenderer ClearRenderers Clear", "timeDelta row column id customerMaterials UPDATE_TIME" },
        { "CustomerMaterials", "state markState renderer renderNormalMaterials renderAlphaMaterials alphaType1Materials isFixed isInitAlpha isDestroy InitRendererAlphaMaterials Reset ResetRenderer SetAlpha SetNormal", "STRAIGHT_ALPHA_KEYWORD ALPHA_VALUE" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void A_component_shows_its_exported_members_and_hides_the_rest(string className, string shown, string hidden)
    {
        Set("go", new GameObject("probe", typeof(WorldMesh)));
        // The class name is pasted into the script as a Lua global, so a class that is not bound
        // under that name fails here, before any member is compared.
        Run($"probe = go:AddComponent({className})");
        var seen = NamesSeenByLua("probe", instance: true);
        Assert.All(shown.Split(' '), n => Assert.Contains(n, seen));
        Assert.All(hidden.Split(' '), n => Assert.DoesNotContain(n, seen));
    }

    [Fact]
    public void A_script_follows_a_unit_and_marks_the_occlusion_grid()
    {
        Set("target", new GameObject("unit").Transform);
        // The grid is a Lua table of 120 * 10 = 1200 zeros, counted from index 1. No frame is run
        // before the asserts, so the camera position comes from the StartFollow and FollowTarget
        // calls alone.
        Run("""
            local camera = GameObject.New('camera')
            follow = camera:AddComponent(CameraFollow)
            follow.Hight = 10
            follow:StartFollow(1920, 1080, 3.6)
            target.Position = { x = 8, y = 0, z = -5 }
            follow:FollowTarget(target)
            local grid = {}
            for i = 1, 120 * 10 do grid[i] = 0 end
            PlayerCast.SetCastData(grid, 120, 32, 32)
            PlayerCast.AlphaType = 0
            DepthController.depthScale = 0.25
            """);
        var camera = GameObject.Find("camera")!;
        Assert.Equal(-4.382f, camera.Transform.Position.Z, 4);
        // AlphaType and depthScale are static, so the values written through the class tables in
        // Lua are read here without any component instance.
        Assert.Equal(0, PlayerCast.AlphaType);
        Assert.Equal(0.25f, DepthController.depthScale);
    }
}
