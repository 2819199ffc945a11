/*
 * Tests ChildNode, which fills a Lua table with named components of a view, and ChildNodeManager,
 * which keeps track of the filled nodes. InitInject writes the entries, holds a reference to the
 * table and registers the node; destruction or a timed sweep undoes both. The tests follow this
 * through the manager's Count and the Lua state's OpenReferenceCount. The constructor sets the
 * sweep period and leaves edit mode first, because both change what InitInject leads to.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Host.LuaHost.View;
using Host.UI.Input;

namespace Host.Tests.LuaHost;

public class ChildNodeTests : LuaTestBase
{
    /// <summary>
    /// The refs point to the ids of the children. Two entries share the name btn, and title has a
    /// target but no component.
    /// </summary>
    private const string View = """
        { "objects": [ { "name": "View", "components": [ { "type": "Host.LuaHost.View.ChildNode", "fields": { "_objects": { "_engineObjects": [
            { "_name": "btn", "_target": { "ref": 2 }, "_component": { "ref": 3 } },
            { "_name": "btn", "_target": { "ref": 4 }, "_component": { "ref": 5 } },
            { "_name": "title", "_target": { "ref": 4 } } ] } } } ],
          "children": [
            { "id": 2, "name": "First", "transform": { "type": "RectTransform" }, "components": [ { "id": 3, "type": "Host.UI.Input.MyButton" } ] },
            { "id": 4, "name": "Second", "transform": { "type": "RectTransform" }, "components": [ { "id": 5, "type": "Host.UI.Input.MyButton" } ] } ] } ] }
        """;

    public ChildNodeTests()
    {
        ChildNodeManager.AutoCheckTime = 6f;
        Application.IsEditMode = false;
    }

    private GameObject NewView() => GameObject.Instantiate(Templates.Load(View)!);

    [Fact]
    public void Entries_are_written_into_the_table_by_name_the_later_of_two_winning()
    {
        var view = NewView();
        Set("node", view.GetComponent<ChildNode>());
        Run("view = {}; node:InitInject(view)");
        Assert.Equal("Second", Eval<string>("view.btn.GameObject.Name"));
        // An entry without a component writes nothing into the table.
        Assert.True(Eval<bool>("view.title == nil"));
        Assert.Equal(1, ChildNodeManager.Instance.Count);
    }

    [Fact]
    public void A_node_destroyed_while_inactive_leaves_at_the_next_sweep_and_its_table_is_released_once()
    {
        var view = NewView();
        var node = view.GetComponent<ChildNode>()!;
        Set("node", node);
        // Counted after the node is handed to Lua, so the differences below come from the injected
        // tables alone.
        var before = Lua.OpenReferenceCount;
        Run("node:InitInject({})");
        Assert.Equal(before + 1, Lua.OpenReferenceCount);
        // A template copy made inactive and destroyed never got its destruction call as a live view would.
        var inactive = Templates.Load(View)!;
        var inactiveNode = inactive.GetComponent<ChildNode>()!;
        Set("inactive", inactiveNode);
        Run("inactive:InitInject({})");
        Engine.Core.EngineObject.DestroyImmediate(inactive);

        // Just past the sweep period of 6 set in the constructor.
        Runner.RunFor(6.1);
        Assert.Equal(1, ChildNodeManager.Instance.Count);
        // The swept node gave back its table, and the one reference left belongs to the live view.
        Assert.Equal(before + 1, Lua.OpenReferenceCount);
        Engine.Core.EngineObject.DestroyImmediate(view);
        Assert.Equal(0, ChildNodeManager.Instance.Count);
        // Back to the starting count exactly; releasing a table twice would not balance.
        Assert.Equal(before, Lua.OpenReferenceCount);
    }

    [Fact]
    public void Injecting_again_releases_the_table_it_replaces()
    {
        var node = NewView().GetComponent<ChildNode>()!;
        Set("node", node);
        var before = Lua.OpenReferenceCount;
        // The second injection releases the first table and OnDestroy releases the second, so no
        // reference is left over.
        Run("node:InitInject({}); node:InitInject({}); node:OnDestroy()");
        Assert.Equal(before, Lua.OpenReferenceCount);
        Assert.Equal(0, ChildNodeManager.Instance.Count);
    }

    [Fact]
    public void A_new_sweep_period_from_Lua_keeps_the_running_countdown()
    {
        // A view that never became active is destroyed without its destruction call: only the sweep notices.
        var inactive = Templates.Load(View)!;
        Set("node", inactive.GetComponent<ChildNode>());
        Run("node:InitInject({})");
        var manager = ChildNodeManager.Instance;
        // One frame starts the countdown with the old period of 6 before the script changes it.
        Runner.RunFrame();
        Run("ChildNodeManager.AutoCheckTime = 1");
        Engine.Core.EngineObject.DestroyImmediate(inactive);
        Runner.RunFor(5.5);
        // 5.5 is well past the new period of 1, yet the node is still counted because the running
        // countdown keeps its 6.
        Assert.Equal(1, manager.Count);
        // Brings the total to just over 6, when the old countdown ends and the sweep removes the
        // node.
        Runner.RunFor(0.6);
        Assert.Equal(0, manager.Count);
        var second = Templates.Load(View)!;
        Set("node", second.GetComponent<ChildNode>());
        Run("node:InitInject({})");
        Engine.Core.EngineObject.DestroyImmediate(second);
        // From here the period of 1 applies, so 1.05 is enough for the second node.
        Runner.RunFor(1.05);
        Assert.Equal(0, manager.Count);
        Assert.Equal(1f, Eval<float>("ChildNodeManager.AutoCheckTime"));
        ChildNodeManager.AutoCheckTime = 6f;
    }

    [Fact]
    public void In_edit_mode_the_table_is_filled_but_nothing_is_registered()
    {
        // Set before the injection, since the constructor has just turned edit mode off.
        Application.IsEditMode = true;
        var node = NewView().GetComponent<ChildNode>()!;
        Set("node", node);
        Run("view = {}; node:InitInject(view)");
        Assert.False(Eval<bool>("view.btn == nil"));
        // Only the registration is skipped; the table above was still filled.
        Assert.Equal(0, ChildNodeManager.Instance.Count);
    }

    [Fact]
    public void A_panel_hands_its_close_button_to_the_scripts()
    {
        var go = new GameObject("Panel", typeof(RectTransform), typeof(Image));
        var panel = go.AddComponent<UIPanel>();
        panel.closeButton = go.AddComponent<CloseButton>();
        Set("panel", panel);
        // Read from Lua, so the field must be visible to scripts and not just set in C#.
        Assert.True(Eval<bool>("panel.closeButton ~= nil"));
    }
}
