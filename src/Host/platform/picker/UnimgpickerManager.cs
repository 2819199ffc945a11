using Engine.Android;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Host.Boot;
using Lua.Binding;
using Lua.References;

namespace Host.Platform.Picker;

/// <summary>
/// Opens the image-picker plug-in's gallery picker and hands its answer to the host listeners first and then to
/// the script callback, which serves one pick: it is released once it has been called. The plug-in answers by a
/// message to this object: <see cref="OnComplete"/> with the path of the picked picture, or <see cref="OnFailure"/>.
/// </summary>
/// <remarks>
/// The path comes from the plug-in inside this application over the engine's message channel, and opening the
/// picked file is the point of the pick, so it is passed on as it stands.
/// </remarks>
[LuaExport]
public sealed class UnimgpickerManager : Behaviour
{
    /// <summary>The scene object the plug-in sends its answers to.</summary>
    internal const string ReceiverName = "Unimgpicker";

    public delegate void ImageDelegate(string path);
    public delegate void ErrorDelegate(string message);

    public static UnimgpickerManager? m_instance;

    /// <summary>The plug-in's Android picker class.</summary>
    public static string PickerClass = "net.unimgpicker.Picker";

    public LuaFunction? luaImageSuccHandle;
    public LuaFunction? luaErrorHandle;

    static UnimgpickerManager() => StaticDefaults.ResetWithEachLoop(typeof(UnimgpickerManager));

    /// <summary>Made on first use: a new scene object that survives scene loads, named for the plug-in's answers.</summary>
    public static UnimgpickerManager Instance =>
        m_instance.IsAlive() ? m_instance! : m_instance = PersistentObjects.Create<UnimgpickerManager>(ReceiverName);

    // Field-like events: the compiler adds and removes listeners by compare-and-swap of the list, so any thread may
    // do it; the scripts read and write them as fields.
    public event ImageDelegate? Completed;
    public event ErrorDelegate? Failed;

    protected override void Awake() => m_instance ??= this;

    protected override void OnDestroy()
    {
        ClearHandle();
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }

    /// <summary>Asks the plug-in for a picture; the answer comes later as a message.</summary>
    public void ImagePicker(string title, string outputFileName, int maxSize)
    {
        try
        {
            using var picker = new AndroidClass(PickerClass);
            picker.CallStatic("show", title, outputFileName, maxSize);
        }
        catch (AndroidCallException e)
        {
            // Without the plug-in no answer would ever come: say so as its failure would.
            EngineLog.LogError("UnimgpickerManager ImagePicker: " + e.Message);
            OnFailure(e.Message);
        }
    }

    public void OnComplete(string path)
    {
        Notify(Completed, path);
        luaImageSuccHandle = CallOnce(luaImageSuccHandle, path, () => luaImageSuccHandle);
    }

    public void OnFailure(string message)
    {
        Notify(Failed, message);
        luaErrorHandle = CallOnce(luaErrorHandle, message, () => luaErrorHandle);
    }

    /// <summary>Releases both script callbacks.</summary>
    public void ClearHandle()
    {
        luaImageSuccHandle?.Dispose();
        luaErrorHandle?.Dispose();
        luaImageSuccHandle = null;
        luaErrorHandle = null;
    }

    public void DebugLog(string text) => EngineLog.Log(text);

    private static void Notify(Delegate? listeners, string text)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try { listener.DynamicInvoke(text); }
            catch (System.Reflection.TargetInvocationException e) { EngineLog.LogException(e.InnerException ?? e); }
        }
    }

    /// <summary>
    /// Calls the callback and releases it, even when it raised; the result is what the field should hold now:
    /// a callback the script set while this one ran stays, the one called goes.
    /// </summary>
    private static LuaFunction? CallOnce(LuaFunction? handle, string text, Func<LuaFunction?> current)
    {
        if (handle is null) return null;
        try
        {
            if (handle.IsAlive) handle.Call(text);
        }
        finally
        {
            handle.Dispose();
        }
        var now = current();
        return ReferenceEquals(now, handle) ? null : now;
    }
}
