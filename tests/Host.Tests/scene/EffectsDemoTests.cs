using Engine;
using Host.Boot;
using Host.Tests.LuaHost;

namespace Host.Tests.ScenePresentation;

/// <summary>The effects demo of the demo scripts, headless: opened from the first screen, its effects drawn.</summary>
public class EffectsDemoTests : DemoScreenTestBase
{
    [Fact]
    public void The_demo_draws_sparks_a_trail_behind_the_orbiting_object_and_the_link_and_goes_back_to_the_menu()
    {
        OpenFromMenu("EffectsDemoButton");
        Runner.RunFor(1);
        Assert.Empty(Errors);

        var demo = Find("EffectsDemo").Transform;
        Assert.True(demo.Find("Sparks")!.GameObject.GetComponent<ParticleEmitter>()!.ParticleCount > 0);
        var orbiter = demo.Find("Orbiter")!;
        Assert.True(orbiter.GameObject.GetComponent<WorldTrail>()!.PointCount > 2);
        Assert.Equal(2f, orbiter.Position.Length(), 2);

        var colors = Renderer.DrawList.Vertices.ToArray().Select(v => (v.Color.R, v.Color.G, v.Color.B)).ToHashSet();
        // The link's green and the trail's blue are drawn.
        Assert.Contains(((byte)153, (byte)255, (byte)102), colors);
        Assert.Contains(colors, c => c.R is >= 76 and <= 77 && c.G == 204 && c.B == 255);

        Find("EffectsOverlay").Transform.Find("BackButton")!.GameObject.GetComponent<Host.UI.MyButton>()!.Call();
        Runner.RunFrames(2);
        Assert.Null(GameObject.Find("EffectsDemo"));
        Assert.NotNull(GameObject.Find("FirstScreen"));
    }
}
