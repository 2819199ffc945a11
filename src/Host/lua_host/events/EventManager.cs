namespace Host.LuaHost;

/// <summary>The global event dispatcher.</summary>
public class EventManager : SingletonEventDispatcher<EventManager>
{
}
