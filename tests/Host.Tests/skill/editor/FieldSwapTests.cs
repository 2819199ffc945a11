/*
 * Checks FieldSwap.Swap, which writes a value into a field found by name and returns the value it
 * held before. The tests cover which numbers are converted to the field's type, which values are
 * refused, and what the typed form returns when the old value has another type.
 */
using Host.Skill.Editor;

namespace Host.Tests.Skill.Editor;

public class FieldSwapTests
{
    private sealed class Row
    {
        public int Count = 1;
        public float Time = 1;
        public long Big = 0;
        public int[]? Slots = [1];
        public readonly int Fixed = 1;
    }

    [Theory]
    [InlineData(150.0, 150)]
    [InlineData(150L, 150)]
    [InlineData((short)7, 7)]
    public void A_number_that_fits_converts_to_the_field_type(object value, int expected)
    {
        var row = new Row();
        // The returned value is the old one, 1, which is what an undo needs to keep.
        Assert.Equal(1, FieldSwap.Swap(row, nameof(Row.Count), value).Value);
        Assert.Equal(expected, row.Count);
    }

    /// <summary>
    /// The refused cases are a fraction, a number above the int limit of 2,147,483,647, text that
    /// is not parsed, null for a value type, and a number for an array.
    /// </summary>
    [Theory]
    [InlineData(nameof(Row.Count), 150.5)]
    [InlineData(nameof(Row.Count), 3_000_000_000L)]
    [InlineData(nameof(Row.Count), "150")]
    [InlineData(nameof(Row.Count), null)]
    [InlineData(nameof(Row.Slots), 3)]
    public void A_value_the_field_cannot_hold_is_a_clear_error_and_changes_nothing(string field, object? value)
    {
        var row = new Row();
        var error = Assert.Throws<ArgumentException>(() => FieldSwap.Swap(row, field, value));
        Assert.Contains(field, error.Message);
        Assert.Equal(1, row.Count);
        Assert.Equal([1], row.Slots!);
    }

    [Fact]
    public void Whole_numbers_widen_and_floats_take_doubles()
    {
        var row = new Row();
        FieldSwap.Swap(row, nameof(Row.Big), 5);
        FieldSwap.Swap(row, nameof(Row.Time), 2.5);
        Assert.Equal((5L, 2.5f), (row.Big, row.Time));
    }

    [Fact]
    public void A_read_only_field_is_refused() => Assert.Throws<InvalidOperationException>(() => FieldSwap.Swap(new Row(), nameof(Row.Fixed), 2));

    [Fact]
    public void The_typed_form_gives_none_for_a_value_of_another_kind()
    {
        var row = new Row();
        Assert.Equal(1, FieldSwap.Swap(row, nameof(Row.Count), 2));
        // The old value is an int array and cannot be returned as a string, so the result is null.
        // The write takes place all the same.
        Assert.Null(FieldSwap.Swap<string?>(row, nameof(Row.Slots), null));
        Assert.Null(row.Slots);
    }
}
