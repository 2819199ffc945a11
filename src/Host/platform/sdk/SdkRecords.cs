namespace Host.Platform.Sdk;

/// <summary>Argument of the SDK's init call. Holds the application key: never log it.</summary>
public sealed class AppInfo
{
    public string appId = "";
    public string appSecret = "";

    public override string ToString() => $"AppInfo(appId={appId}, appSecret=***)";
}

/// <summary>Argument of the SDK's pay call.</summary>
public sealed class OrderInfo
{
    public string order_id = "";
    public string good_name = "";
    public long amount;
    public string server_id = "";
    public string role_name = "";
    public string role_level = "";
    public string extension = "";
    public string p_callback = "";
    public string flag = "";
}

/// <summary>Argument of the SDK's role-data call.</summary>
public sealed class GameRoleInfo
{
    public const string CREATE_ROLE = "1";
    public const string LEVEL_UP = "2";
    public const string ENTRY_SERVER = "3";

    public string balance = "";
    public string role_level = "";
    public string role_id = "";
    public string role_name = "";
    public string server_id = "";
    public string server_name = "";
    public string type = "";
    public string vip = "";
    public string role_create_time = "";
    public string sword = "";
    public string channel = "";
}
