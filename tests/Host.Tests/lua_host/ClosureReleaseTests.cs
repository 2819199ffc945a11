/*
 * Checks that Lua closures handed to widget events are let go of without help from .NET finalizers
 * or collections. The first test measures the Lua heap around a thousand rounds of adding and
 * removing, inside a region where the managed collector is held off. The second counts the
 * references the host has open while one handler removes another in the middle of an event. Both
 * put widgets into Lua globals first, then run script text built from the row's data.
 */
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Host.UI.Emoji;
using Host.UI.Input;

namespace Host.Tests.LuaHost;

/// <summary>
/// Lua functions given to the widgets' events and let go again release what they keep alive at once: the Lua heap
/// comes back to where it was without the managed collector ever running.
/// </summary>
public class ClosureReleaseTests : LuaTestBase
{
    [Theory]
    [InlineData("button.OnClick:AddListener(f); button.OnClick:RemoveListener(f)")]
    [InlineData("button.OnClick:AddListener(f); button.OnClick:RemoveAllListeners()")]
    [InlineData("text.onHrefClick:AddListener(f); text.onHrefClick:RemoveListener(f)")]
    [InlineData("text:SetOnHrefClick({}, f); text:SetOnHrefClick(nil, nil)")]
    [InlineData("listener:Regist(0, f); listener:UnRegist(0, f)")]
    [InlineData("listener:Regist(3, f); listener:RemoveAllHandle()")]
    public void A_thousand_closures_added_and_removed_leave_the_lua_heap_where_it_was(string round)
    {
        var go = new GameObject("widgets", typeof(RectTransform));
        Set("button", go.AddComponent<Button>());
        Set("text", go.AddComponent<EmojiText>());
        // The three globals must exist before the script runs, since each row's text names one of
        // them.
        Set("listener", EventTriggerListener.Get(go));
        // Nothing may be left to the managed collector: it does not run while the rounds do.
        Assert.True(GC.TryStartNoGCRegion(64 << 20));
        try
        {
            // Each payload is about 20 KB and ends in its round number, so no two rounds share a
            // string; a thousand kept closures would add some 20 MB. Round 0 runs before the
            // baseline so that one-time allocations count in it. The heap is collected twice
            // because objects with finalizers are freed only in a later cycle.
            Run($$"""
            local function heap() collectgarbage(); collectgarbage(); return collectgarbage('count') end
            local function round(i)
              local payload = string.rep('x', 20000) .. i
              local f = function() return payload end
              {{round}}
            end
            round(0)
            before = heap()
            for i = 1, 1000 do round(i) end
            after = heap()
            """);
        }
        finally
        {
            // This throws if a collection ended the region early, so a round that outgrew the 64
            // MB budget fails the test instead of passing with the collector's help.
            GC.EndNoGCRegion();
        }

        var before = Eval<double>("before");
        var after = Eval<double>("after");
        Assert.True(after < before * 1.03, $"the Lua heap grew from {before:F0} KB to {after:F0} KB");
    }

    [Theory]
    [InlineData("button.OnClick:AddListener(first); button.OnClick:AddListener(second)", "button.OnClick:RemoveListener(second)")]
    [InlineData("listener:Regist(13, first); listener:Regist(13, second)", "listener:UnRegist(13, second)")]
    public void A_closure_removed_while_its_event_runs_still_runs_that_once_and_is_released_after(string add, string remove)
    {
        var go = new GameObject("widgets", typeof(RectTransform));
        var button = go.AddComponent<Button>();
        var listener = EventTriggerListener.Get(go)!;
        Set("button", button);
        Set("listener", listener);
        Run($"heard = ''; local second = function() heard = heard .. 'b' end; first = function() heard = heard .. 'a'; {remove} end; {add}");
        // Taken after both handlers are registered, so the expected drop of one is the reference
        // to second alone.
        var held = Lua.OpenReferenceCount;

        void Fire()
        {
            // Both events are raised for either row; the one without handlers adds nothing to
            // heard.
            button.OnClick.Invoke();
            listener.OnPointerDown(new Engine.UI.UiEvents.PointerEvent(null));
        }
        Fire();
        Assert.Equal("ab", Eval<string>("heard"));
        Assert.Equal(held - 1, Lua.OpenReferenceCount);
        Fire();
        Assert.Equal("aba", Eval<string>("heard"));
        Assert.DoesNotContain(Logged, e => e.Type == LogType.Error);
    }
}
