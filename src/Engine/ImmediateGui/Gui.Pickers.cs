using Engine.Core;
using Engine.Rendering;

namespace Engine.ImmediateGui;

// Entries for values that are not typed as one text: a colour by its four channels, and an object chosen from a list.
public static partial class Gui
{
    /// <summary>Name shown for no object.</summary>
    public const string NoObject = "None";

    private const float SwatchGap = 4;

    /// <summary>
    /// A colour entry: a swatch of the colour followed by its red, green, blue and alpha channels as whole numbers
    /// 0 to 255, each edited like an <see cref="IntEntry"/> (out-of-range numbers are held to the range).
    /// Returns the colour with the channel committed in this frame, otherwise <paramref name="value"/> unchanged.
    /// </summary>
    public static Color ColorEntry(Rect rect, Color value, GuiStyle? style = null)
    {
        BeginFrameIfNew();
        var side = MathF.Min(rect.Height, rect.Width);
        var swatch = ToAbsolute(new Rect(rect.X, rect.Y, side, rect.Height));
        Record(GuiCommandKind.Rect, swatch, value * Color, Skin.PlainWhite);
        var c = value.ToColor32();
        int[] channels = [c.R, c.G, c.B, c.A];
        var cell = MathF.Max(0, rect.Width - side - SwatchGap) / channels.Length;
        var changed = false;
        for (var i = 0; i < channels.Length; i++)
        {
            var entry = new Rect(rect.X + side + SwatchGap + i * cell, rect.Y, MathF.Max(0, cell - 2), rect.Height);
            var typed = Math.Clamp(IntEntry(entry, channels[i], style), 0, 255);
            if (typed == channels[i]) continue;
            channels[i] = typed;
            changed = true;
        }
        return changed ? new Color32((byte)channels[0], (byte)channels[1], (byte)channels[2], (byte)channels[3]).ToColor() : value;
    }

    /// <summary>
    /// An object entry: shows the current object's name (or <see cref="NoObject"/>) and, when clicked, lists
    /// <see cref="NoObject"/> and the candidates above everything. Returns the object chosen in this frame (none for
    /// <see cref="NoObject"/>), otherwise <paramref name="current"/>. A current object that is not among the candidates
    /// stays listed at the end, so that it can be chosen back.
    /// </summary>
    public static T? ObjectEntry<T>(Rect rect, T? current, IReadOnlyList<T> candidates, Func<T, string> nameOf, GuiStyle? style = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(candidates);
        ArgumentNullException.ThrowIfNull(nameOf);
        var choices = new List<T>(candidates);
        if (current is not null && !choices.Exists(c => ReferenceEquals(c, current))) choices.Add(current);
        var labels = new string[choices.Count + 1];
        labels[0] = NoObject;
        for (var i = 0; i < choices.Count; i++) labels[i + 1] = nameOf(choices[i]);
        var index = current is null ? 0 : choices.FindIndex(c => ReferenceEquals(c, current)) + 1;
        var chosen = Popup(rect, index, labels, style ?? Skin.Entry);
        if (chosen == index) return current;
        return chosen == 0 ? null : choices[chosen - 1];
    }
}
