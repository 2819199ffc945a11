using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Lua.Binding;

namespace Host.Scene;

/// <summary>
/// Shows the detail objects of a device tier on a scene or effect root and hides the rest: objects named "…_Mid"
/// show from <see cref="DeviceQuality.Medium"/> up, objects named "…_Max" only on <see cref="DeviceQuality.High"/>.
/// The tier comes from the scripts; nothing is applied by itself.
/// </summary>
[LuaExport]
public class QualityBasedVisibility : Behaviour
{
    [LuaExport]
    public enum DeviceQuality { Low = 0, Medium = 1, High = 2 }

    [LuaHidden] public static string _highSign = "_Max";
    [LuaHidden] public static string _middleSign = "_Mid";

    static QualityBasedVisibility() => StaticDefaults.ResetWithEachLoop(typeof(QualityBasedVisibility));

    [LuaHidden] public DeviceQuality qualitySetting = DeviceQuality.High;
    public List<GameObject?> objectsToHideOnHigh = new();
    public List<GameObject?> objectsToHideOnMedium = new();

    /// <summary>The device's tier from its processor count and memory, not applied.</summary>
    public static DeviceQuality DetectDeviceQuality() =>
        TierOf(DeviceFacts.ProcessorCount, DeviceFacts.SystemMemorySize);

    [LuaHidden]
    public static DeviceQuality TierOf(int processors, int memoryMegabytes)
    {
        if (processors < 3 || memoryMegabytes <= 2000) return DeviceQuality.Low;
        if (memoryMegabytes <= 4000 || processors < 5) return DeviceQuality.Medium;
        return DeviceQuality.High;
    }

    /// <summary>Takes a tier on the scripts' scale (4 or more High, 3 Medium, else Low) and applies it.</summary>
    public int QualitySetting
    {
        set
        {
            qualitySetting = value >= 4 ? DeviceQuality.High : value == 3 ? DeviceQuality.Medium : DeviceQuality.Low;
            ApplyQualitySettings(qualitySetting);
        }
    }

    [LuaHidden]
    public void ApplyQualitySettings(DeviceQuality quality)
    {
        SetAll(objectsToHideOnMedium, false);
        SetAll(objectsToHideOnHigh, false);
        if (quality == DeviceQuality.Medium)
        {
            SetAll(objectsToHideOnMedium, true);
        }
        else if (quality == DeviceQuality.High)
        {
            SetAll(objectsToHideOnHigh, true);
            SetAll(objectsToHideOnMedium, true);
        }
        EngineLog.Log($"应用质量设置: {quality}, 已调整对象可见性");
    }

    /// <summary>Authoring: fills both lists from the names of this object and all its descendants.</summary>
    [LuaHidden]
    public void AutoAdd()
    {
        objectsToHideOnHigh.RemoveAll(o => !o.IsAlive());
        objectsToHideOnMedium.RemoveAll(o => !o.IsAlive());
        foreach (var t in GameObject.GetComponentsInChildren<Transform>(true))
        {
            var go = t.GameObject;
            if (go.Name.EndsWith(_highSign, StringComparison.Ordinal)) AddOnce(objectsToHideOnHigh, go);
            if (go.Name.EndsWith(_middleSign, StringComparison.Ordinal)) AddOnce(objectsToHideOnMedium, go);
        }
    }

    private static void AddOnce(List<GameObject?> list, GameObject go)
    {
        if (list.Contains(go)) return;
        list.Add(go);
        EngineLog.Log($"已自动添加高配对象: {go.Name}");
    }

    private static void SetAll(List<GameObject?> list, bool active)
    {
        foreach (var go in list)
            if (go.IsAlive()) go!.SetActive(active);
    }
}
