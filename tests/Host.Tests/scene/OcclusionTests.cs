/*
 * Checks that PlayerCast turns a unit see-through while it stands on a marked cell of a grid, and
 * normal again when it does not. A test places a unit, writes a cell value, lets the check timer
 * run out and reads the unit's state and its body's materials. The grid, the pause, the alpha mode
 * and the table of renderers are static on PlayerCast, while the replaced materials are kept by a
 * CustomerMaterials component on the renderer. A separate class checks that the shaders declare
 * the properties and keyword this switch writes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Host.Scene;
using TestSupport;

namespace Host.Tests.Scene;

/// <summary>Units on marked cells turn see-through: the cell arithmetic, the timer, the switches and the material sets.</summary>
public class OcclusionTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the runner, the grid and the
    /// texture are fresh. Field initialisers also run before the constructor body, so a runner
    /// exists when the shaders are set up.
    /// </summary>
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.02);
    /// <summary>
    /// 40 rows of 120 cells, with zero as unmarked. PlayerCast reads this very array, so writing a
    /// cell later in a test takes effect at the next check.
    /// </summary>
    private readonly int[] _grid = new int[120 * 40];
    private readonly Texture _skin = new(4, 4, "skin");

    public OcclusionTests()
    {
        SceneData.EnsureShaders();
        PlayerCast.SetCastData(_grid, 120, 32, 32);
    }

    /// <summary>
    /// The shared skin texture lets a test recognise the unit's batch in the draw list.
    /// </summary>
    private Material UnitMaterial(string name = "unit")
    {
        var m = new Material("Taveth/Unit", name) { MainTexture = _skin };
        return m;
    }

    /// <summary>
    /// The body hangs below the unit with no offset of its own, so it is drawn at the unit's
    /// position. Without materials given, it gets one plain unit material.
    /// </summary>
    private (PlayerCast Cast, WorldMesh Body) Unit(Vector3 position, params Material[] materials)
    {
        var go = new GameObject("unit");
        go.Transform.Position = position;
        var body = new GameObject("body").AddComponent<WorldMesh>();
        body.Transform.SetParent(go.Transform, false);
        body.SharedMaterials = materials.Length > 0 ? materials : [UnitMaterial()];
        return (go.AddComponent<PlayerCast>(), body);
    }

    /// <summary>
    /// A little longer than the 0.2 s between two checks, so at least one check falls within it;
    /// state changes are not expected before that.
    /// </summary>
    private void Check() => _runner.RunFor(0.25);

    /// <summary>
    /// At 100 pixels to a unit and cells of 32 pixels, x = 1.0 is 100 / 32 = 3.125, column 3, and z
    /// = -0.5 is 50 / 32 = 1.56, rounded up to row 2. Rows count from 1, so the cell is (2 - 1) *
    /// 120 + 3 = 123.
    /// </summary>
    [Fact]
    public void A_unit_at_1_and_minus_0_5_is_in_row_2_column_3_cell_123()
    {
        var (cast, _) = Unit(new Vector3(1.0f, 0, -0.5f));
        _grid[123] = 1;
        Check();
        Assert.Equal((2, 3, 123), cast.LastCell);
        Assert.Equal(PlayerCast.STATE.ALPHA, cast.materialState);
    }

    [Theory]
    [InlineData(2, PlayerCast.STATE.ALPHA)]
    [InlineData(1, PlayerCast.STATE.ALPHA)]
    [InlineData(0, PlayerCast.STATE.NORMAL)]
    [InlineData(-1, PlayerCast.STATE.NORMAL)]
    public void Marked_cells_make_see_through_and_the_others_normal(int value, PlayerCast.STATE expected)
    {
        var (cast, _) = Unit(new Vector3(1.0f, 0, -0.5f));
        // The unit is made see-through first, so that a normal result proves a switch back and not
        // just an untouched start state.
        _grid[123] = 1;
        Check();
        _grid[123] = value;
        Check();
        Assert.Equal(expected, cast.materialState);
    }

    [Theory]
    [InlineData(1.0f, 0f)]            // row 0: the row above the map
    [InlineData(40f, -0.5f)]          // column 125 of a 120-cell row: would be cell 5 of the next row
    [InlineData(float.NaN, -0.5f)]
    [InlineData(1.0f, float.NegativeInfinity)]
    public void Positions_off_the_grid_change_nothing(float x, float z)
    {
        // With each cell marked, a wrongly accepted position would turn the unit see-through.
        // Checking the index alone would not do: column 125 in row 2 gives 120 + 125 = 245, which
        // lies well inside the array.
        Array.Fill(_grid, 1);
        var (cast, _) = Unit(new Vector3(x, 0, z));
        Check();
        Assert.Equal(PlayerCast.STATE.NORMAL, cast.materialState);
    }

    /// <summary>
    /// The timer stands at 0.1 s when the pause begins and must still stand there after it. Then
    /// 0.06 s more makes 0.16, too early for a check, and another 0.1 makes 0.26, which is past it.
    /// </summary>
    [Fact]
    public void The_pause_holds_states_and_timers_and_the_next_check_comes_after_the_rest_of_0_2_s()
    {
        var (cast, _) = Unit(new Vector3(1.0f, 0, -0.5f));
        _grid[123] = 1;
        _runner.RunFor(0.1);
        PlayerCast.SetUpdateState(1);
        _runner.RunFor(1);
        Assert.Equal(PlayerCast.STATE.NORMAL, cast.materialState);
        PlayerCast.SetUpdateState(0);
        _runner.RunFor(0.06);
        Assert.Equal(PlayerCast.STATE.NORMAL, cast.materialState);
        _runner.RunFor(0.1);
        Assert.Equal(PlayerCast.STATE.ALPHA, cast.materialState);
    }

    [Fact]
    public void AlwaysAlpha_acts_at_the_next_check_of_an_unmarked_cell()
    {
        var (cast, body) = Unit(new Vector3(1.0f, 0, -0.5f));
        Check();
        var normal = body.SharedMaterial;
        // The call only sets the wish; state and materials stay as they are until the timer brings
        // the next check.
        cast.AlwaysAlpha(true);
        Assert.Equal(PlayerCast.STATE.NORMAL, cast.materialState);
        Assert.Same(normal, body.SharedMaterial);
        Check();
        Assert.Equal(PlayerCast.STATE.ALPHA, cast.materialState);
        Assert.NotSame(normal, body.SharedMaterial);
    }

    [Fact]
    public void Mode_0_draws_with_the_alpha_shader_at_0_4_and_keeps_shadow_materials()
    {
        PlayerCast.AlphaType = 0;
        var unit = UnitMaterial();
        // The shadow material has the same shader as the unit's, so the shader cannot be what sets
        // it apart. It must come through the switch as the same instance.
        var shadow = new Material("Taveth/Unit", "Shadow2DMat unit");
        var (cast, body) = Unit(new Vector3(1.0f, 0, -0.5f), unit, shadow);
        _grid[123] = 1;
        Check();

        var seen = body.SharedMaterials;
        Assert.Equal("Taveth/ALPHA", seen[0]!.ShaderName);
        Assert.Equal(0.4f, seen[0]!.GetFloat("_Alpha"));
        Assert.Equal(0f, seen[0]!.GetFloat("_OutlineWidth1"));
        Assert.Same(_skin, seen[0]!.MainTexture);
        Assert.Same(shadow, seen[1]);
        // A higher render queue draws later, which is what lets the unit show over things that
        // would cover it.
        Assert.True(seen[0]!.RenderQueue > unit.RenderQueue);

        _grid[123] = 0;
        Check();
        Assert.Equal([unit, shadow], body.SharedMaterials);
        Assert.Equal(PlayerCast.STATE.NORMAL, cast.materialState);
    }

    /// <summary>
    /// Seen from above, the roof at y = 1.5 lies over the unit at y = 0.3. The order of the batches
    /// in the draw list therefore tells which is drawn on top: the unit after the roof while
    /// see-through, before it when normal.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_see_through_unit_under_a_roof_draws_after_the_roof_at_0_4_in_either_mode(int mode)
    {
        PlayerCast.AlphaType = mode;
        var renderer = new HeadlessRenderer(_runner.Loop);
        _runner.Loop.Renderer = renderer;
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3;
        camera.Transform.Rotation = down;
        camera.Transform.Position = new Vector3(1, 10, -0.5f);
        var roofTexture = new Texture(4, 4, "roof");
        var roof = new GameObject("roof").AddComponent<WorldSprite>();
        roof.Sprite = Sprite.Create(roofTexture);
        roof.Transform.Position = new Vector3(1, 1.5f, -0.5f);
        roof.Transform.Rotation = down;
        var (cast, body) = Unit(new Vector3(1.0f, 0.3f, -0.5f));
        body.Transform.LocalRotation = down;
        _grid[123] = 1;

        Check();
        Assert.Equal(PlayerCast.STATE.ALPHA, cast.materialState);
        var batches = renderer.DrawList.Batches.ToList();
        int roofAt = batches.FindIndex(b => b.Texture == roofTexture), unitAt = batches.FindIndex(b => b.Texture == _skin);
        Assert.True(roofAt >= 0 && unitAt > roofAt, $"roof batch {roofAt}, unit batch {unitAt}");
        var unit = batches[unitAt];
        // 0.4 * 255 = 102: the fade reaches the vertex colour in both modes.
        Assert.Equal(102, renderer.DrawList.Vertices[unit.FirstVertex].Color.A);

        _grid[123] = 0;
        Check();
        batches = renderer.DrawList.Batches.ToList();
        Assert.True(batches.FindIndex(b => b.Texture == _skin) < batches.FindIndex(b => b.Texture == roofTexture));
    }

    [Fact]
    public void Mode_0_leaves_out_a_material_without_a_main_texture_and_says_so()
    {
        PlayerCast.AlphaType = 0;
        var log = new LogRecorder();
        // This material's shader has no _MainTex, so there is nothing to hand to the alpha shader.
        // It is dropped from the see-through set and an error names its shader and material.
        var bare = new Material("Test/Bare", "bare");
        var (_, body) = Unit(new Vector3(1.0f, 0, -0.5f), bare, UnitMaterial());
        _grid[123] = 1;
        Check();
        Assert.Contains("模型材质shader不存在_MainTex属性，shader:Test/Bare, material.name:bare", log.Errors);
        Assert.Single(body.SharedMaterials);
    }

    /// <summary>
    /// AlphaType is not set here, so the test relies on 1 being its value at the start. The fade
    /// goes into a copy, because the unit's own material may be shared and must stay unchanged.
    /// </summary>
    [Fact]
    public void Mode_1_fades_copies_by_colour_and_switches_straight_alpha_on()
    {
        var unit = UnitMaterial();
        var (_, body) = Unit(new Vector3(1.0f, 0, -0.5f), unit);
        _grid[123] = 1;
        Check();

        var copy = body.SharedMaterial!;
        Assert.NotSame(unit, copy);
        Assert.Equal(new Color(1, 1, 1, 0.4f), copy.GetColor("_Color"));
        Assert.Equal(1f, copy.GetFloat("_StraightAlphaInput"));
        // The float and the keyword are set together, and a change to one has to keep the other in
        // step.
        Assert.True(copy.IsKeywordEnabled("_STRAIGHT_ALPHA_INPUT"));
        Assert.False(unit.IsKeywordEnabled("_STRAIGHT_ALPHA_INPUT"));
        Assert.Contains(copy, body.GetComponent<CustomerMaterials>()!.alphaType1Materials);
    }

    [Fact]
    public void Any_other_mode_keeps_only_the_shadow_materials()
    {
        PlayerCast.AlphaType = 2;
        var shadow = new Material("Taveth/Unit", "Shadow2DMat");
        var (_, body) = Unit(new Vector3(1.0f, 0, -0.5f), UnitMaterial(), shadow);
        _grid[123] = 1;
        Check();
        Assert.Equal([shadow], body.SharedMaterials);
    }

    /// <summary>
    /// The holder owns the copies it made and not the materials it found. On destruction the found
    /// set goes back on the renderer first-hand, and only the copy is destroyed.
    /// </summary>
    [Fact]
    public void A_holder_destroyed_puts_the_normal_set_back_and_destroys_only_what_it_made()
    {
        var unit = UnitMaterial();
        var (_, body) = Unit(new Vector3(1.0f, 0, -0.5f), unit);
        _grid[123] = 1;
        Check();
        var copy = body.SharedMaterial!;
        var holder = body.GetComponent<CustomerMaterials>()!;

        EngineObject.DestroyImmediate(holder);
        Assert.Same(unit, body.SharedMaterial);
        Assert.True(copy.IsDestroyed);
        Assert.False(unit.IsDestroyed);
    }

    [Fact]
    public void Two_units_sharing_a_renderer_share_its_holder()
    {
        var (first, body) = Unit(new Vector3(1.0f, 0, -0.5f));
        // The rider sits below the first unit and the body below the rider, so both units reach
        // the same renderer. A second holder would take the see-through set for the normal one.
        var second = new GameObject("rider").AddComponent<PlayerCast>();
        body.Transform.SetParent(second.Transform, false);
        second.Transform.SetParent(first.Transform, false);
        _grid[123] = 1;
        Check();
        Assert.Single(body.GameObject.GetComponents<CustomerMaterials>());
        Assert.Same(body.GetComponent<CustomerMaterials>(), PlayerCast.renderMaterials[body]);
    }

    [Fact]
    public void A_flying_unit_without_a_flying_grid_turns_normal_and_a_walking_one_without_a_grid_keeps_its_state()
    {
        var (cast, _) = Unit(new Vector3(1.0f, 0, -0.5f));
        _grid[123] = 1;
        Check();
        // Flying units read a grid of their own, and none is given here. That counts as unmarked,
        // while a missing walking grid skips the check and leaves the last state.
        cast.SetFly(true);
        Check();
        Assert.Equal(PlayerCast.STATE.NORMAL, cast.materialState);

        cast.SetFly(false);
        Check();
        Assert.Equal(PlayerCast.STATE.ALPHA, cast.materialState);
        PlayerCast.SetCastData(null, 120, 32, 32);
        // Shows that the old array is no longer read: if it were, this zero would turn the unit
        // normal.
        _grid[123] = 0;
        Check();
        Assert.Equal(PlayerCast.STATE.ALPHA, cast.materialState);
    }

    [Fact]
    public void Clear_makes_the_unit_normal_and_forgets_its_renderers()
    {
        var (cast, body) = Unit(new Vector3(1.0f, 0, -0.5f));
        _grid[123] = 1;
        cast.AlwaysAlpha(true);
        Check();
        // Clear acts at once, without waiting for a check, even though the cell is still marked.
        // It must also remove the entry in the static table, which would otherwise keep the
        // renderer referenced.
        cast.Clear();
        Assert.False(cast.isAlwaysAlpha);
        Assert.Equal(PlayerCast.STATE.NORMAL, cast.materialState);
        Assert.Null(cast.renderers);
        Assert.False(PlayerCast.renderMaterials.ContainsKey(body));
    }
}

/// <summary>
/// The see-through switch reaches shader properties and the keyword by name, so a renamed one would
/// only show at run time; these assertions catch it early.
/// </summary>
public class HostShaderTests
{
    [Fact]
    public void The_package_s_shaders_declare_what_the_see_through_switch_needs()
    {
        // A runner is created before the shaders are set up, the same order as in OcclusionTests.
        _ = new HeadlessRunner();
        SceneData.EnsureShaders();
        var alpha = Shader.Find("Taveth/ALPHA")!;
        Assert.True(alpha.HasProperty("_MainTex") && alpha.HasProperty("_Alpha") && alpha.HasProperty("_OutlineWidth1"));
        Assert.True(alpha.RenderQueue > Shader.GeometryQueue);
        var unit = Shader.Find("Taveth/Unit")!;
        Assert.True(unit.HasProperty("_Color") && unit.HasProperty("_StraightAlphaInput") && unit.HasProperty("_MainTex"));
        Assert.Contains("_STRAIGHT_ALPHA_INPUT", unit.Keywords);
    }
}
