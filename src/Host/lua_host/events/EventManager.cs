using Host.LuaHost.Singletons;

namespace Host.LuaHost.Events;

/// <summary>The global event dispatcher.</summary>
public class EventManager : SingletonEventDispatcher<EventManager>
{
}
