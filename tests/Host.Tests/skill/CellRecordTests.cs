/*
 * Pins the exact text that Cover2String gives for the small records stored in design table cells,
 * including field order and number format.
 */
using System.Globalization;
using Host.Skill;

namespace Host.Tests.Skill;

public class CellRecordTests
{
    [Fact]
    public void Each_cell_record_renders_its_design_table_text()
    {
        Assert.Equal("""{"sex":1,"effect_id":20,"duration":300}""", new BigEffect { sex = 1, effect_id = 20, duration = 300 }.Cover2String());
        // The comma before the closing brace is part of the expected text, so this cell is not
        // strict JSON.
        Assert.Equal("""{"shock_delay":1,"shock_time":2,"shock_range_x":3,"shock_range_y":4,"shock_range_z":5,"shock_rate":6,}""",
            new ShockData { shock_delay = 1, shock_time = 2, shock_range_x = 3, shock_range_y = 4, shock_range_z = 5, shock_rate = 6 }.Cover2String());
        Assert.Equal("""{"scale_delay":1,"scale_time":2,"scale_rate":3}""", new TnterpretationsSlowDown { scale_delay = 1, scale_time = 2, scale_rate = 3 }.Cover2String());
        Assert.Equal("""{"hit_action":1,"delay":0,"distance":0,"backTime":0,"stayTime":0,"returnTime":0,"isResult":0}""", new BackArg().Cover2String());
        Assert.Equal("""{"start":-5,"delay":2,"times":1.5}""", new ActionFrame { start = -5, delay = 2, times = 1.5f }.Cover2String());
    }

    /// <summary>
    /// The rows cover values that default formatting would write with an exponent. 1.25e12 has no
    /// exact float, so the text must come from its shortest digits and not from the stored binary
    /// value.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "1.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e-5f, "0.00001")]
    [InlineData(-2.5e-7f, "-0.00000025")]
    [InlineData(1.25e12f, "1250000000000")]
    [InlineData(3f, "3")]
    public void Floats_are_plain_decimals_in_any_culture(float value, string text)
    {
        // German writes a decimal comma, so formatting by the current culture would give 1,5 and
        // break the cell. The old culture is restored even when the assertion fails.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal($$"""{"x":{{text}},"y":0,"z":{{text}}}""", new CustomPosition { x = value, z = value }.Cover2String());
        }
        finally { CultureInfo.CurrentCulture = old; }
    }
}
