/*
 * Exercises state switching in UIController and ActiveController: which gears are undone and
 * applied, in what order, and what the selection reads afterwards. RecordingGear logs its calls
 * into a list shared with the test, so order can be asserted, while other tests use the real gears
 * and look at the objects they change. The rest covers the default state, the list of choices,
 * loading, copying and saving of gears, and access from Lua. A controller is often configured
 * while its object is inactive, because activation may apply a state.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Host.UI.Controller;
using TestSupport;

namespace Host.Tests.UI.Controller;

/// <summary>A gear that writes what was done to it into a shared list.</summary>
[Serializable]
public class RecordingGear : IGearBase
{
    /// <summary>
    /// Kept out of serialization and null unless a test assigns it; the calls below then record
    /// nothing.
    /// </summary>
    [NonSerialized] public List<string>? calls;
    public string name = "";

    /// <summary>
    /// Called by the controller when the gear's state is selected.
    /// </summary>
    public void OnEnable() => calls?.Add("apply " + name);

    /// <summary>
    /// Called for each state that is not selected, even one that was never applied.
    /// </summary>
    public void OnDisable() => calls?.Add("undo " + name);
}

/// <summary>State switching of the controllers and how their gears are stored.</summary>
public class UIControllerTests
{
    private readonly HeadlessRunner _runner = new();
    private readonly List<string> _calls = new();

    private UIController ThreeStates()
    {
        var host = new GameObject("Panel", typeof(RectTransform));
        // Inactive while the states are assigned, so activation meets the three recording states
        // and not the ones a new controller brings. With the default index untouched, activation
        // logs nothing, and tests can compare the log from their first selection.
        host.SetActive(false);
        var controller = host.AddComponent<UIController>();
        controller.gearContainers = Enumerable.Range(0, 3)
            .Select(i => new GearContainer { gearConfigs = [new RecordingGear { name = $"{i}", calls = _calls }] }).ToList();
        host.SetActive(true);
        return controller;
    }

    [Fact]
    public void Selecting_a_state_undoes_the_others_in_order_then_applies_it_and_again_does_nothing()
    {
        var controller = ThreeStates();

        // States 0 and 1 are undone although neither was applied. The apply comes last, so where
        // states share a target, the selected one has the final word.
        controller.SelectedIndex = 2;
        Assert.Equal(["undo 0", "undo 1", "apply 2"], _calls);

        _calls.Clear();
        // The index is already 2, so the setter must return without touching a gear.
        controller.SelectedIndex = 2;
        Assert.Empty(_calls);
    }

    /// <summary>
    /// With three states the valid indexes are 0 to 2, so 3 is the first one past the end and 5
    /// lies well beyond it.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(3)]
    public void An_index_past_the_states_undoes_all_and_reads_minus_one(int index)
    {
        var controller = ThreeStates();
        controller.SelectedIndex = 1;
        _calls.Clear();

        controller.SelectedIndex = index;

        // No state matches the index, so all three are undone, the selected state 1 among them,
        // and nothing is applied.
        Assert.Equal(["undo 0", "undo 1", "undo 2"], _calls);
        Assert.Equal(-1, controller.SelectedIndex);
    }

    [Fact]
    public void An_index_below_minus_one_acts_as_minus_one_on_both_controllers()
    {
        var controller = ThreeStates();
        // Nothing is selected yet, so -3 counts as the current -1 and no gear is called.
        controller.SelectedIndex = -3;
        Assert.Empty(_calls);
        controller.SelectedIndex = 1;
        _calls.Clear();

        // From state 1 the same value is a real change: all states are undone and the index reads
        // -1, not -3.
        controller.SelectedIndex = -3;

        Assert.Equal(["undo 0", "undo 1", "undo 2"], _calls);
        Assert.Equal(-1, controller.SelectedIndex);

        var shown = new GameObject("Shown");
        var active = new GameObject("Switch").AddComponent<ActiveController>();
        active.activeGearConfigs = [new ActiveGear { activeObjs = [shown] }];
        active.SelectedIndex = 0;
        // ActiveController follows the same rule: the index reads -1 and the object shown by state
        // 0 is hidden.
        active.SelectedIndex = -3;
        Assert.Equal(-1, active.SelectedIndex);
        Assert.False(shown.ActiveSelf);
    }

    /// <summary>
    /// The flag is a view of the same index: writing true selects state 1, and it reads true at 1
    /// and false at 0.
    /// </summary>
    [Fact]
    public void BoolIndex_selects_state_one_or_zero()
    {
        var controller = ThreeStates();
        controller.BoolIndex = true;
        Assert.True(controller.BoolIndex);
        Assert.Equal(1, controller.SelectedIndex);
        controller.SelectedIndex = 0;
        Assert.False(controller.BoolIndex);
    }

    [Fact]
    public void A_position_gear_moves_the_rectangle_and_back_and_switching_between_the_others_leaves_it()
    {
        var target = new GameObject("Target", typeof(RectTransform));
        var rect = (RectTransform)target.Transform;
        rect.AnchoredPosition = new Vector2(10, 20);
        var controller = new GameObject("Panel", typeof(RectTransform)).AddComponent<UIController>();
        controller.gearContainers =
        [
            new GearContainer { gearConfigs = [new AnchorPosGear { rectTransform = rect, anchorPos = new Vector2(-50, 70) }] },
            new GearContainer(),
            new GearContainer(),
        ];

        // The gear has to remember the position it finds, (10, 20), before moving the rectangle,
        // since leaving the state must bring that back.
        controller.SelectedIndex = 0;
        Assert.Equal(new Vector2(-50, 70), rect.AnchoredPosition);
        controller.SelectedIndex = 1;
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);

        // Stands for a move made elsewhere while state 0 is not selected. Going from 1 to 2 undoes
        // state 0 again, and the gear must not restore its old (10, 20) a second time.
        rect.AnchoredPosition = new Vector2(1, 2);
        controller.SelectedIndex = 2;
        Assert.Equal(new Vector2(1, 2), rect.AnchoredPosition);
    }

    [Fact]
    public void An_image_row_that_does_not_clear_on_exit_keeps_its_sprite()
    {
        var sprite = Sprite.Create(new Texture(2, 2));
        var kept = new GameObject("Kept", typeof(RectTransform)).AddComponent<Image>();
        var cleared = new GameObject("Cleared", typeof(RectTransform)).AddComponent<Image>();
        var controller = new GameObject("Panel", typeof(RectTransform)).AddComponent<UIController>();
        // A new controller already has two states, so only the first needs gears here.
        controller.gearContainers[0].gearConfigs =
        [
            new ImageGear { imageSettings = [new ImageSettings { image = kept, sprite = sprite, isClearOnExit = false }, new ImageSettings { image = cleared, sprite = sprite }] },
        ];

        controller.SelectedIndex = 0;
        controller.SelectedIndex = 1;

        Assert.Same(sprite, kept.Sprite);
        Assert.True(kept.Enabled);
        Assert.Null(cleared.Sprite);
        Assert.False(cleared.Enabled);
    }

    /// <summary>
    /// Without a script the default, 1, is applied on activation. A selection of 0 made while the
    /// object is still inactive must survive activation and not be overwritten by the default.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_default_state_shows_at_creation_unless_a_script_selected_first(bool scriptSelects, int shown)
    {
        var host = new GameObject("Panel", typeof(RectTransform));
        host.SetActive(false);
        var controller = host.AddComponent<UIController>();
        controller.defaultIndex = 1;
        controller.gearContainers = [new GearContainer { gearConfigs = [new RecordingGear { name = "0", calls = _calls }] },
            new GearContainer { gearConfigs = [new RecordingGear { name = "1", calls = _calls }] }];
        if (scriptSelects) controller.SelectedIndex = 0;

        host.SetActive(true);

        Assert.Equal(shown, controller.SelectedIndex);
        // Only the last call is compared, because undo calls for the other state may come before
        // it.
        Assert.Equal($"apply {shown}", _calls[^1]);
    }

    [Fact]
    public void An_object_in_the_selected_state_and_another_stays_shown()
    {
        var both = new GameObject("Both");
        var only = new GameObject("Only");
        var controller = new GameObject("Switch").AddComponent<ActiveController>();
        controller.activeGearConfigs = [new ActiveGear { activeObjs = [both, only] }, new ActiveGear { activeObjs = [both] }];

        // State 0 is undone although it was never selected, which hides "Only". "Both" belongs to
        // state 0 as well but must end up shown, because state 1 lists it.
        controller.SelectedIndex = 1;

        Assert.True(both.ActiveSelf);
        Assert.False(only.ActiveSelf);
    }

    [Fact]
    public void The_choices_list_none_and_every_state_with_its_note()
    {
        var controller = new GameObject("Panel", typeof(RectTransform)).AddComponent<UIController>();
        controller.gearContainers[1].note = "pressed";

        // A state without a note shows just its number; the note follows a colon when there is
        // one. The first entry stands for no selection.
        Assert.Equal([("-1: None", -1), ("0", 0), ("1: pressed", 1)], controller.GetAllIndexes());
        controller.defaultIndex = 1;
        // Changing the field alone selects nothing; this call carries the default over to the
        // selection.
        controller.OnDefaultSelectedIndexChanged();
        Assert.Equal(1, controller.SelectedIndex);
    }

    /// <summary>
    /// Gear types are named with their namespace in the first entry and by class name alone in the
    /// others, and both forms must load. The unknown type and the null entry drop out without
    /// disturbing the order of the remaining five.
    /// </summary>
    [Fact]
    public void Every_gear_kind_survives_load_copy_and_save_and_an_unknown_entry_is_dropped()
    {
        var json = """
            { "objects": [{ "name": "Panel", "transform": { "id": 1, "type": "RectTransform" }, "components": [
                { "id": 2, "type": "Image", "fields": {} },
                { "id": 3, "type": "Host.UI.Controller.UIController", "fields": { "defaultIndex": -1, "gearContainers": [
                  { "note": "on", "gearConfigs": [
                    { "type": "Host.UI.Controller.AnchorPosGear", "fields": { "rectTransform": { "ref": 1 }, "isChangeSizeDelta": true, "sizeDelta": [30, 40] } },
                    { "type": "ColorGear", "fields": { "colorSettings": [ { "graphic": { "ref": 2 }, "color": [1, 0, 0, 1] } ] } },
                    { "type": "EnableGear", "fields": { "component": { "ref": 2 } } },
                    { "type": "ImageGear", "fields": { "imageSettings": [ { "image": { "ref": 2 }, "isClearOnExit": false } ] } },
                    { "type": "ScaleGear", "fields": { "scaleObjTransform": { "ref": 1 }, "localScale": [2, 2, 2] } },
                    { "type": "NoSuchGear", "fields": {} },
                    null
                  ] },
                  { "note": "off", "gearConfigs": [] }
                ] } }
            ] }] }
            """;
        // Collects logged errors from before the load, so the message about the unknown gear can
        // be checked at the end.
        using var log = new LogRecorder();
        var loaded = SceneSerializer.Load(json)[0];
        var copy = GameObject.Instantiate(loaded);

        // The array is built in full before the first pass, so the copy is saved before any gear
        // has changed it.
        foreach (var panel in new[] { loaded, copy, SceneSerializer.Load(SceneSerializer.Save(copy))[0] })
        {
            var controller = panel.GetComponent<UIController>()!;
            var gears = controller.gearContainers[0].gearConfigs;
            Assert.Equal(["AnchorPosGear", "ColorGear", "EnableGear", "ImageGear", "ScaleGear"], gears.Select(g => g.GetType().Name));
            // References must lead to the panel's own components. In the copy, a reference still
            // pointing at the loaded panel would fail here.
            Assert.Same(panel.Transform, ((AnchorPosGear)gears[0]).rectTransform);
            Assert.Same(panel.GetComponent<Image>(), ((ColorGear)gears[1]).colorSettings[0].graphic);
            Assert.Equal("off", controller.gearContainers[1].note);

            controller.SelectedIndex = 0;
            Assert.Equal(new Vector2(30, 40), ((RectTransform)panel.Transform).SizeDelta);
            Assert.Equal(new Color(1, 0, 0, 1), panel.GetComponent<Image>()!.Color);
            Assert.Equal(new Vector3(2, 2, 2), panel.Transform.LocalScale);
            controller.SelectedIndex = 1;
        }
        // The copy needs its own gear objects, because a gear keeps state about its target between
        // apply and undo.
        Assert.NotSame(loaded.GetComponent<UIController>()!.gearContainers[0].gearConfigs[0], copy.GetComponent<UIController>()!.gearContainers[0].gearConfigs[0]);
        Assert.Contains(log.Errors, e => e.Contains("NoSuchGear"));
    }

    /// <summary>
    /// Selecting 2 leaves BoolIndex false, as the flag means state 1 and not any state above zero.
    /// The index still reads 2 after defaultIndex is written, so setting the default does not move
    /// the selection.
    /// </summary>
    [Fact]
    public void Lua_reads_and_writes_the_selection_the_flag_the_default_and_the_states()
    {
        var controller = ThreeStates();
        using var lua = new Lua.Core.LuaState();
        lua.Bind(typeof(UIController).Assembly);
        lua.SetGlobal("c", controller);

        // Arguments are evaluated left to right, so LastError is read after the script has run and
        // explains a failure.
        Assert.True(lua.DoString("c.SelectedIndex = 2; c.defaultIndex = 1; return tostring(c.BoolIndex) .. ' ' .. c.SelectedIndex .. ' ' .. tostring(c.gearContainers ~= nil)", out string seen, "test"), lua.LastError);

        Assert.Equal("false 2 true", seen);
        Assert.Equal(1, controller.defaultIndex);
        Assert.True(lua.DoString("c.BoolIndex = true", "test"), lua.LastError);
        Assert.Equal(1, controller.SelectedIndex);
    }
}
