using Engine.Android;
using Engine.Android.Desktop;
using Engine.Platform;
using Engine.Rendering;
using Host.Platform.Picker;

namespace Host.Platform.StandIn;

/// <summary>
/// The image-picker plug-in on the desktop's Android stand-in. <c>show(title, outputFileName, maxSize)</c> takes
/// the picture the settings name, decodes it (PNG or JPEG), scales it to a longer side of at most maxSize, writes
/// it as a PNG named outputFileName in the persistent data folder and answers OnComplete with its path from the
/// UI thread; or answers OnFailure saying why.
/// </summary>
public sealed class StandInImagePicker
{
    public const string SamplePicture = "pictures/sample_picture.png";

    private readonly DesktopAndroidBackend _backend;
    private readonly Func<StandInSdkSettings> _settings;

    private StandInImagePicker(DesktopAndroidBackend backend, Func<StandInSdkSettings> settings)
    {
        _backend = backend;
        _settings = settings;
        backend.DefineClass(UnimgpickerManager.PickerClass).On("show", args =>
        {
            var (title, output, maxSize) = args is [var t, var o, var m] ? (t as string, o as string, Convert.ToInt32(m)) : (null, null, 0);
            backend.UiThread.Post(() => Pick(output, maxSize));
        });
    }

    /// <summary>Plays the picker plug-in on the stand-in, answering as the settings of the moment say.</summary>
    public static StandInImagePicker Install(DesktopAndroidBackend backend, Func<StandInSdkSettings> settings) => new(backend, settings);

    /// <summary>The picture a pick takes: the settings' file, or the sample picture of the application package.</summary>
    public static string PicturePath(StandInPickerAnswer answer) =>
        string.IsNullOrEmpty(answer.File) ? Path.Combine(Application.StreamingAssetsPath, SamplePicture)
        : Path.IsPathRooted(answer.File) ? answer.File
        : Path.Combine(Application.StreamingAssetsPath, answer.File);

    private void Pick(string? outputFileName, int maxSize)
    {
        var answer = _settings().ImagePicker;
        switch (answer.Outcome)
        {
            case StandInPickOutcome.Silent:
                return;
            case StandInPickOutcome.Cancel:
                Fail(StandInSdkSettings.CancelMsg);
                return;
            case StandInPickOutcome.Failure:
                Fail(answer.ErrorMsg);
                return;
        }
        if (maxSize <= 0)
        {
            Fail($"maxSize must be positive, not {maxSize}");
            return;
        }
        if (!IsPlainFileName(outputFileName))
        {
            Fail($"the output name \"{outputFileName}\" is not a plain file name");
            return;
        }
        var source = PicturePath(answer);
        var info = new FileInfo(source);
        if (!info.Exists)
        {
            Fail($"the picture {source} does not exist");
            return;
        }
        if (info.Length > answer.MaxBytes)
        {
            Fail($"the picture {source} has {info.Length} bytes, over the limit of {answer.MaxBytes}");
            return;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(source); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"the picture {source} cannot be read: {e.Message}");
            return;
        }
        var image = DecodedImage.Decode(bytes, out var error);
        if (image is null)
        {
            Fail($"the picture {source} is {error}");
            return;
        }
        var target = Path.Combine(Application.PersistentDataPath, outputFileName!);
        try { AtomicFile.WriteAllBytes(target, image.ScaledToFit(maxSize).EncodePng()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"the picture cannot be written to {target}: {e.Message}");
            return;
        }
        AndroidMessages.SendMessage(UnimgpickerManager.ReceiverName, nameof(UnimgpickerManager.OnComplete), target);
    }

    private static void Fail(string reason) =>
        AndroidMessages.SendMessage(UnimgpickerManager.ReceiverName, nameof(UnimgpickerManager.OnFailure), reason);

    internal static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not ("." or "..")
        && name.IndexOfAny(['/', '\\', '\0']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && Path.GetFileName(name) == name;
}
