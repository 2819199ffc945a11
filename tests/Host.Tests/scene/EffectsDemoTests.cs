/*
 * Runs the effects demo headless and checks both its objects and what reaches the draw list. Each
 * test opens the demo from the menu, lets some time pass, then presses overlay buttons and reads
 * the state they change. The world effects are found under the demo's root, while the buttons and
 * the panel character belong to a separate overlay.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Rendering;
using Host.Scene;
using Host.Scene.Effects;

namespace Host.Tests.Scene;

/// <summary>The effects demo of the demo scripts, headless: opened from the first screen, its effects and character drawn.</summary>
public class EffectsDemoTests : DemoScreenTestBase
{
    /// <summary>
    /// Looked up again at each use, so it throws once the demo is closed.
    /// </summary>
    private Transform Demo => Find("EffectsDemo").Transform;

    /// <summary>
    /// Calls the button directly, without pointer input or a frame, so whatever is checked right
    /// after a press was done by the handler itself.
    /// </summary>
    private void Press(string button) =>
        Find("EffectsOverlay").Transform.Find(button)!.GameObject.GetComponent<Host.UI.Input.MyButton>()!.Call();

    private SkeletonController Portrait => Find("EffectsOverlay").Transform.Find("CharacterPanel/Portrait")!.GameObject.GetComponent<SkeletonController>()!;

    [Fact]
    public void The_demo_draws_the_explosion_sparks_trail_link_and_character_and_goes_back_to_the_menu()
    {
        OpenFromMenu("EffectsDemoButton");
        // Long enough for the sparks to spawn and emit, the explosion to leave its first tile and
        // the trail to collect points.
        Runner.RunFor(1.2);
        Assert.Empty(Errors);

        // The generator has spawned its three sparks from the template, and they emit.
        var sparks = Demo.Find("Sparks")!.GameObject.GetComponentsInChildren<ParticleEmitter>();
        Assert.Equal(3, sparks.Length);
        Assert.Contains(sparks, s => s.ParticleCount > 0);

        // The explosion walks its 8 x 8 sheet: a tile an eighth of the sheet wide, moved off the first.
        var explosion = Demo.Find("Explosion")!.GameObject;
        var material = explosion.GetComponent<WorldSprite>()!.SharedMaterial!;
        Assert.Equal(new Vector2(0.125f, 0.125f), material.GetTextureScale(Material.MainTextureProperty));
        Assert.True(explosion.GetComponent<NcSpriteAnimation>()!.m_curFrame > 0);

        var orbiter = Demo.Find("Orbiter")!;
        Assert.True(orbiter.GameObject.GetComponent<WorldTrail>()!.PointCount > 2);
        // The orbiter circles the point (0, 1.8) at a radius of 1.3, so this distance holds
        // wherever it is on its way.
        Assert.Equal(1.3f, Vector2.Distance(new Vector2(orbiter.Position.X, orbiter.Position.Y), new Vector2(0, 1.8f)), 2);

        // The line runs through the three moving objects, two segments (the objects move after the line took its points).
        var line = Demo.Find("Link")!.GameObject.GetComponent<WorldLine>()!;
        Assert.Equal(3, line.PointCount);
        for (var i = 0; i < 3; i++) Assert.True(Vector3.Distance(Demo.Find("Linked" + (i + 1))!.Position, line.GetPoint(i)) < 0.05f);
        // Different heights show that the linked objects don't move in step, which would leave the
        // line flat.
        Assert.NotEqual(line.GetPoint(0).Y, line.GetPoint(1).Y);

        // The character walks in the world with its atlas, and idles on the panel.
        var walker = Demo.Find("Walker")!.GameObject;
        Assert.Equal("walk", walker.GetComponent<SkeletonController>()!.GetAnimationName());
        Assert.Equal("hero.atlas", walker.GetComponent<WorldMesh>()!.SharedMaterial!.MainTexture!.Name);
        Assert.NotEqual(0f, walker.Transform.Position.X);
        Assert.Equal("idle", Portrait.GetAnimationName());
        Assert.Equal("hero.atlas", Portrait.SkeletonGraphic!.Atlas!.Name);

        // Being set up isn't enough: the sheet and the atlas must also show up in the last frame's
        // batches.
        var textures = Renderer.DrawList.Batches.Select(b => b.Texture?.Name).ToHashSet();
        Assert.Contains("explosion_sheet", textures);
        Assert.Contains("hero.atlas", textures);
        // Alpha is left out of the comparison, so vertices match however transparent they are.
        var colors = Renderer.DrawList.Vertices.ToArray().Select(v => (v.Color.R, v.Color.G, v.Color.B)).ToHashSet();
        // The link's green and the trail's blue are drawn.
        Assert.Contains(((byte)153, (byte)255, (byte)102), colors);
        // A red of 0.3 is 76.5 in bytes and may land on either side, so both 76 and 77 are
        // accepted.
        Assert.Contains(colors, c => c.R is >= 76 and <= 77 && c.G == 204 && c.B == 255);

        Press("BackButton");
        Runner.RunFrames(2);
        Assert.Null(GameObject.Find("EffectsDemo"));
        Assert.NotNull(GameObject.Find("FirstScreen"));
    }

    [Fact]
    public void The_trail_buttons_scale_its_time_from_the_authored_one()
    {
        OpenFromMenu("EffectsDemoButton");
        Runner.RunFor(0.2);
        var trail = Demo.Find("Orbiter")!.GameObject.GetComponent<WorldTrail>()!;
        // From the authored 1 s, one press of faster gives 0.5 and two of slower then end at 2;
        // reset must bring back exactly 1. No frame runs in between, so each press takes effect at
        // once.
        Press("TrailFasterButton");
        Assert.Equal(0.5f, trail.Time);
        Press("TrailSlowerButton");
        Press("TrailSlowerButton");
        Assert.Equal(2f, trail.Time);
        Press("TrailResetButton");
        Assert.Equal(1f, trail.Time);
    }

    [Fact]
    public void The_attack_goes_back_to_idle_and_is_counted_and_the_skin_and_fade_buttons_change_the_panel_character()
    {
        OpenFromMenu("EffectsDemoButton");
        Runner.RunFor(0.2);
        var label = Find("EffectsOverlay").Transform.Find("CharacterPanel/Completions")!.GameObject.GetComponent<Engine.UI.Text>()!;
        Assert.Equal("攻击完成: 0", label.Content);

        Press("AttackButton");
        Assert.Equal("attack", Portrait.GetAnimationName());
        // One second outlasts the attack, so its end has both brought idle back and raised the
        // counter.
        Runner.RunFor(1);
        Assert.Equal("idle", Portrait.GetAnimationName());
        Assert.Equal("攻击完成: 1", label.Content);
        // A second attack shows that the counter adds up rather than just marking that an attack
        // has ended.
        Press("AttackButton");
        Runner.RunFor(1);
        Assert.Equal("攻击完成: 2", label.Content);

        // The same skeleton is kept across the skin change: the button has to alter it in place,
        // including what its weapon slot holds.
        var skeleton = Portrait.SkeletonGraphic!.Skeleton!;
        Assert.Equal("knight", skeleton.Skin!.Name);
        Press("SkinButton");
        Assert.Equal("rogue", skeleton.Skin!.Name);
        Assert.Equal("dagger", skeleton.FindSlot("weapon")!.Attachment!.Region);

        // The button works as a toggle: the first press fades the character to a quarter of its
        // opacity and the second brings it back. The second of frames after each lets the fade
        // finish.
        Press("FadeButton");
        Runner.RunFor(1);
        Assert.Equal(0.25f, Portrait.SkeletonGraphic.Color.A, 3);
        Press("FadeButton");
        Runner.RunFor(1);
        Assert.Equal(1f, Portrait.SkeletonGraphic.Color.A, 3);
        // Stricter than a search for script tracebacks: any logged error fails the test.
        Assert.Empty(Errors);
    }
}
