using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Platform;

namespace Host.Platform.StandIn;

/// <summary>How the stand-in answers one kind of request.</summary>
public enum StandInOutcome
{
    /// <summary>The success message.</summary>
    Success,
    /// <summary>A failure message with <see cref="StandInAnswer.ErrorCode"/> and <see cref="StandInAnswer.ErrorMsg"/>.</summary>
    Failure,
    /// <summary>The player backed out: a failure with the cancel code.</summary>
    Cancel,
    /// <summary>No answer at all.</summary>
    Silent,
    /// <summary><see cref="StandInAnswer.Raw"/> sent as it stands (odd or broken messages).</summary>
    Raw,
}

public sealed class StandInAnswer
{
    public StandInOutcome Outcome = StandInOutcome.Success;
    public int ErrorCode = 1;
    public string ErrorMsg = "stand-in failure";
    public string Raw = "";
}

/// <summary>How the image-picker stand-in answers a pick.</summary>
public enum StandInPickOutcome
{
    /// <summary>The picture <see cref="StandInPickerAnswer.File"/> (by default the package's sample picture).</summary>
    File,
    /// <summary>A failure saying <see cref="StandInPickerAnswer.ErrorMsg"/>.</summary>
    Failure,
    /// <summary>The user backed out: a failure with the cancel text.</summary>
    Cancel,
    /// <summary>No answer at all.</summary>
    Silent,
}

public sealed class StandInPickerAnswer
{
    public StandInPickOutcome Outcome = StandInPickOutcome.File;
    /// <summary>The picture picked: an absolute path, or one relative to the application package; none for the sample picture.</summary>
    public string? File;
    public string ErrorMsg = "stand-in failure";
    /// <summary>Larger files are refused before they are read.</summary>
    public long MaxBytes = 32L * 1024 * 1024;
}

/// <summary>
/// The stand-in publisher SDK's answers: success everywhere by default. Read from a JSON file in the user data
/// folder (names in camel case, outcomes as "success", "failure", "cancel", "silent" or "raw"); a missing file
/// gives the defaults, a malformed one the defaults with a warning.
/// </summary>
public sealed class StandInSdkSettings
{
    public const string FileName = "sdk_standin.json";
    public const int CancelCode = -1;
    public const string CancelMsg = "用户取消";

    public StandInAnswer Init = new();
    public StandInAnswer Login = new();
    public StandInAnswer Logout = new();
    public StandInAnswer Pay = new();
    public StandInAnswer Exit = new();
    public StandInAnswer PushToken = new();
    /// <summary>The image picker's answer; the file dialog answers with the same picture.</summary>
    public StandInPickerAnswer ImagePicker = new();

    public string UnionId = "standin-uid-10001";
    public string Account = "standin_player";
    public string Token = "standin-login-token";
    /// <summary>1 the game's own exit dialog, 2 the channel handled the exit.</summary>
    public int ExitType = 1;
    public string PushTokenValue = "standin-push-token";
    public string DeviceId = "standin-device-0001";
    /// <summary>The device-id query fails on the Android side.</summary>
    public bool DeviceIdFails;
    /// <summary>Android permission names reported missing.</summary>
    public List<string> MissingPermissions = new();
    /// <summary>A permission request grants the permission.</summary>
    public bool GrantOnRequest = true;

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public static string DefaultPath => Path.Combine(Application.PersistentDataPath, FileName);

    public static StandInSdkSettings Load(string path)
    {
        if (!File.Exists(path)) return new StandInSdkSettings();
        try
        {
            return JsonSerializer.Deserialize<StandInSdkSettings>(File.ReadAllText(path), Json) ?? new StandInSdkSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"The SDK stand-in settings {path} cannot be read ({e.Message}); answering with the defaults.");
            return new StandInSdkSettings();
        }
    }
}
