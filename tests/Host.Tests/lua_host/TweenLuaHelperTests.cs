/*
 * Drives tweens started from Lua by running headless frames and reads the results back from Lua
 * globals. The runner's time moves the tween, and the tween calls the Lua function given to it, so
 * nothing changes between the RunFor calls.
 */
using Engine.Headless;
using Host.LuaHost;
using Lua.Core;

namespace Host.Tests.LuaHost;

public sealed class TweenLuaHelperTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private readonly LuaState _lua = new();

    public TweenLuaHelperTests() => _lua.Bind(typeof(TweenLuaHelper).Assembly);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Every_step_hands_the_value_to_the_lua_function_and_the_function_is_released_at_the_end()
    {
        // Taken as a baseline: the running tween holds one more reference, for its function, and
        // must give it back at the end.
        var before = _lua.OpenReferenceCount;
        Assert.True(_lua.DoString("steps = 0; TweenLuaHelper.To(2, 12, 1, function(v) last = v; steps = steps + 1 end)", "tween"), _lua.LastError);
        Assert.Equal(before + 1, _lua.OpenReferenceCount);

        _runner.RunFor(0.5);
        var middle = _lua.GetGlobal<double>("last");
        // No easing is set here, so the test asks only for a value clearly between the ends 2 and
        // 12.
        Assert.InRange(middle, 2.1, 11.9);

        // Brings the total to 1.1 seconds, past the tween's length of 1.
        _runner.RunFor(0.6);
        Assert.Equal(12.0, _lua.GetGlobal<double>("last"), 5);
        Assert.True(_lua.GetGlobal<int>("steps") >= 40);
        Assert.Equal(before, _lua.OpenReferenceCount);
    }

    [Fact]
    public void The_tween_handle_offers_its_settings_and_its_state_to_the_script()
    {
        Assert.True(_lua.DoString("""
            done = 0
            tween = TweenLuaHelper.To(0, 10, 1, function(v) last = v end)
            tween:SetEasing(Ease.Linear):SetStartDelay(0.5):OnComplete(function() done = done + 1 end)
            """, "tween"), _lua.LastError);
        Assert.True(_lua.DoString("return tween.IsActive", out bool active) && active);

        _runner.RunFor(1.0);
        // Half a second goes to the start delay, leaving half of the linear run from 0 to 10,
        // hence about 5.
        Assert.Equal(5.0, _lua.GetGlobal<double>("last"), 0.5);
        // The total of 1.6 seconds passes the end at 1.5, delay included.
        _runner.RunFor(0.6);
        Assert.Equal(1, _lua.GetGlobal<int>("done"));
        Assert.True(_lua.DoString("return tween.IsActive", out bool afterEnd));
        Assert.False(afterEnd);
    }

    [Fact]
    public void A_killed_tween_stops_stepping_and_is_no_longer_active()
    {
        Assert.True(_lua.DoString("steps = 0; tween = TweenLuaHelper.To(0, 10, 1, function() steps = steps + 1 end)", "tween"), _lua.LastError);
        _runner.RunFor(0.2);
        Assert.True(_lua.DoString("tween:Kill(); return steps, tween.IsActive", out double steps), _lua.LastError);
        Assert.True(_lua.DoString("return tween.IsActive", out bool active));
        Assert.False(active);

        _runner.RunFor(0.5);
        // The count must equal the one read at the kill, so no further step ran.
        Assert.Equal(steps, _lua.GetGlobal<double>("steps"));
    }
}
