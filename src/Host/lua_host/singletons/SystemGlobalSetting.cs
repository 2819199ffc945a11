namespace Host.LuaHost.Singletons;

public class SystemGlobalSetting : Singleton<SystemGlobalSetting>
{
    /// <summary>The name of the scene object that carries the component single instances.</summary>
    public const string SCENE_MANAGER = "GameManager";
}
