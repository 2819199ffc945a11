/*
 * Small records that each render themselves as one brace-enclosed cell text through Cover2String,
 * with the keys in a fixed order. Formatting uses the invariant culture, so the text doesn't vary
 * with the machine's settings, and float fields pass through CellText.Of first. The records keep
 * no link to one another and check no ranges, so whatever the fields hold is what gets written.
 */
using System.Globalization;
using Lua.Binding;

namespace Host.Skill;

[LuaExport]
public class ActionFrame : IObject2String
{
    public int start;
    public int delay;
    public float times;

    /// <summary>
    /// Doubled braces in the format come out as single ones: start 3, delay 0 and times 1.5 give
    /// {"start":3,"delay":0,"times":1.5}.
    /// </summary>
    public string Cover2String() => string.Format(CultureInfo.InvariantCulture,
        "{{\"start\":{0},\"delay\":{1},\"times\":{2}}}", start, delay, CellText.Of(times));
}

[LuaExport]
public class BackArg : IObject2String
{
    /// <summary>
    /// Goes into the cell without added quotes, so this default shows up as the bare number 1.
    /// </summary>
    public string hit_action = "1";
    public int delay;
    public int distance;
    public int backTime;
    public int stayTime;
    public int returnTime;
    public int isResult;

    public string Cover2String() => string.Format(CultureInfo.InvariantCulture,
        "{{\"hit_action\":{0},\"delay\":{1},\"distance\":{2},\"backTime\":{3},\"stayTime\":{4},\"returnTime\":{5},\"isResult\":{6}}}",
        hit_action, delay, distance, backTime, stayTime, returnTime, isResult);
}

[LuaExport]
public class BigEffect : IObject2String
{
    public int sex;
    public int effect_id;
    public int duration;

    public string Cover2String() => string.Format(CultureInfo.InvariantCulture,
        "{{\"sex\":{0},\"effect_id\":{1},\"duration\":{2}}}", sex, effect_id, duration);
}

public partial class CustomPosition : IObject2String
{
    public float x;
    public float y;
    public float z;

    /// <summary>
    /// CellText.Of avoids exponents here: an x whose shortest form is 1E-05 is written as 0.00001.
    /// </summary>
    public string Cover2String() => string.Format(CultureInfo.InvariantCulture,
        "{{\"x\":{0},\"y\":{1},\"z\":{2}}}", CellText.Of(x), CellText.Of(y), CellText.Of(z));
}

[LuaExport]
public class ShockData : IObject2String
{
    public int shock_delay;
    public int shock_time;
    public int shock_range_x;
    public int shock_range_y;
    public int shock_range_z;
    public int shock_rate;

    // The design table's cell has a comma before its closing brace.
    public string Cover2String() => string.Format(CultureInfo.InvariantCulture,
        "{{\"shock_delay\":{0},\"shock_time\":{1},\"shock_range_x\":{2},\"shock_range_y\":{3},\"shock_range_z\":{4},\"shock_rate\":{5},}}",
        shock_delay, shock_time, shock_range_x, shock_range_y, shock_range_z, shock_rate);
}

[LuaExport]
public class TnterpretationsSlowDown : IObject2String
{
    public int scale_delay;
    public int scale_time;
    public int scale_rate;

    public string Cover2String() => string.Format(CultureInfo.InvariantCulture,
        "{{\"scale_delay\":{0},\"scale_time\":{1},\"scale_rate\":{2}}}", scale_delay, scale_time, scale_rate);
}
