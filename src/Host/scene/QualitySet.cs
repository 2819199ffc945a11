/*
 * Hands the stored tier first to the scripts and then to the visibility components, in Awake and
 * whenever the property is set; while no Lua state exists it logs an error and leaves the
 * components as they are.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Scenes;
using Host.LuaHost;
using Lua.Core;

namespace Host.Scene;

/// <summary>
/// Editor preview of the device tiers: tells the scripts' global "QualitySet" the tier and sets it on every
/// <see cref="QualityBasedVisibility"/> below this object. Does nothing outside the editor.
/// </summary>
public class QualitySet : Behaviour
{
    public enum DeviceQuality { Low = 1, Medium = 2, High = 3 }

    [DontSerialize] public LuaState? luaState;
    [StoredField] private DeviceQuality qualitySetting = DeviceQuality.High;

    public DeviceQuality _qualitySetting
    {
        get => qualitySetting;
        set
        {
            qualitySetting = value;
            ApplyQualitySettings(value);
        }
    }

    protected override void Awake() => ApplyQualitySettings();

    public void ApplyQualitySettings() => ApplyQualitySettings(qualitySetting);

    public void ApplyQualitySettings(DeviceQuality quality)
    {
        if (!Application.IsEditor) return;
        if (luaState is null)
        {
            luaState = LuaClient.GetMainState();
            if (luaState is null)
            {
                EngineLog.LogError("LuaMgr.Instance is null");
                return;
            }
        }
        // A null function skips only the call; the components below still get their tier.
        using (var fn = luaState.GetFunction("QualitySet", logMissing: false)) fn?.Call((int)quality);
        // The two enums are one apart (High is 3 here and 2 there), so a plain cast would shift
        // the tier.
        var tier = (int)quality >= 3 ? QualityBasedVisibility.DeviceQuality.High
            : (int)quality == 2 ? QualityBasedVisibility.DeviceQuality.Medium
            : QualityBasedVisibility.DeviceQuality.Low;
        foreach (var q in GameObject.GetComponentsInChildren<QualityBasedVisibility>())
        {
            // The field is written directly because the QualitySetting property reads another
            // scale, on which 3 means Medium.
            q.qualitySetting = tier;
            q.ApplyQualitySettings(tier);
        }
    }
}
