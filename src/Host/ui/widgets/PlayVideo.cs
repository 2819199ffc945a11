using Engine.Core;
using Lua.Binding;
using Lua.References;

namespace Host.UI.Widgets;

/// <summary>The video player's entry points; this build plays no video, so both do nothing.</summary>
[LuaExport]
public class PlayVideo : Behaviour
{
    public void Play(string? url, LuaFunction? playCall, LuaFunction? endCall, LuaFunction? waitingCall, LuaFunction? errorCall) { }

    public void StopVideo() { }
}
