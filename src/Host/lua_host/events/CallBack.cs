namespace Host.LuaHost.Events;

/// <summary>A listener of an <see cref="EventDispatcher"/> event that takes no arguments.</summary>
public delegate void CallBack();

public delegate void CallBack<T>(T arg1);

public delegate void CallBack<T, U>(T arg1, U arg2);

public delegate void CallBack<T, U, V>(T arg1, U arg2, V arg3);
