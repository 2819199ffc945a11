using Lua.Core;

namespace Lua.Modules.Pb;

/// <summary>A read cursor over a copy of some bytes, with a stack of nested views (<c>pb.slice</c>).</summary>
internal sealed class PbSlice
{
    private struct Frame
    {
        /// <summary>
        /// Offsets are 0-based into the whole of _data, not relative to the enclosing view, and End
        /// is exclusive.
        /// </summary>
        public int Start, End, Position;
    }

    private byte[] _data = [];
    /// <summary>
    /// The last entry is the current view. Reset and Delete put one entry back after clearing and
    /// Leave stops at one, so Top can index from the end without a check.
    /// </summary>
    private readonly List<Frame> _views = new();

    public PbSlice(ReadOnlySpan<byte> data, int start, int end) => Reset(data, start, end);

    public void Reset(ReadOnlySpan<byte> data, int start, int end)
    {
        // The whole input is copied, even when start and end select only a part, because the
        // frames hold offsets into the full array and the slice outlives the span.
        _data = data.ToArray();
        _views.Clear();
        _views.Add(new Frame { Start = start, End = end, Position = start });
    }

    public int Level => _views.Count;
    /// <summary>
    /// Frame is a struct, so this yields a copy; changing it has no effect until it is stored back,
    /// as Advance does.
    /// </summary>
    private Frame Top => _views[^1];

    /// <summary>The bytes of the current view not read yet.</summary>
    public ReadOnlySpan<byte> View => _data.AsSpan(Top.Position, Top.End - Top.Position);
    public int Remaining => Top.End - Top.Position;

    /// <summary>The whole current view.</summary>
    public ReadOnlySpan<byte> Whole => _data.AsSpan(Top.Start, Top.End - Top.Start);

    /// <summary>A reader over the current view, positioned at its cursor.</summary>
    public PbReader Reader() => new(Whole) { Position = Top.Position - Top.Start };

    /// <summary>
    /// Takes over the position of a reader obtained from Reader() while the same view was current.
    /// The reader counts from the view's start, so after entering or leaving a view its position
    /// would land in the wrong place.
    /// </summary>
    public void Advance(in PbReader reader)
    {
        var f = Top;
        f.Position = f.Start + reader.Position;
        _views[^1] = f;
    }

    /// <summary>Reads a length-delimited value at the cursor and makes it the current view.</summary>
    public void EnterValue()
    {
        var r = Reader();
        // Kept before reading, so that the error names where the length prefix began, 1-based
        // within the current view.
        var start = r.Position;
        int length;
        try
        {
            length = r.ReadBytes().Length;
        }
        catch (PbDataException e)
        {
            // The slice has not been touched yet, so its cursor and views are unchanged after this
            // error.
            throw new LuaException($"invalid data at position {start + 1}: {e.Message}");
        }
        // The outer cursor moves past the value before the new view is pushed, so a later Leave
        // resumes behind it. With the cursor at 0 and a one-byte prefix of 3, the outer cursor
        // becomes 4 and the new view covers offsets 1 to 4, end exclusive.
        Advance(r);
        var end = Top.Position;
        _views.Add(new Frame { Start = end - length, End = end, Position = end - length });
    }

    /// <summary>Makes the range [start, end) of the current view (0-based, relative) the current view.</summary>
    public void Enter(int start, int end)
    {
        var f = Top;
        // The outer cursor stays where it was, unlike in EnterValue. In a view starting at offset
        // 10, Enter(2, 5) makes the view 12 to 15.
        _views.Add(new Frame { Start = f.Start + start, End = f.Start + end, Position = f.Start + start });
    }

    /// <summary>
    /// Pops up to n views but keeps the outermost, however large n is; zero or a negative n does
    /// nothing.
    /// </summary>
    public void Leave(int n)
    {
        while (n-- > 0 && _views.Count > 1) _views.RemoveAt(_views.Count - 1);
    }

    /// <summary>Cursor, start and end (1-based) of view <paramref name="level"/>, or null when there is none.</summary>
    public (int Position, int Start, int End)? ViewAt(int level)
    {
        // Negative levels count from the innermost view: with three views, -1 becomes 3 and -3
        // becomes 1. Level 0 stays 0 and gives null.
        if (level < 0) level = _views.Count + level + 1;
        if (level < 1 || level > _views.Count) return null;
        var f = _views[level - 1];
        // End gets no + 1: an exclusive 0-based end is the same number as an inclusive 1-based
        // one.
        return (f.Position + 1, f.Start + 1, f.End);
    }

    public void Delete()
    {
        _data = [];
        _views.Clear();
        // An empty view has to remain, or Top would fail on the next use of a deleted slice.
        _views.Add(new Frame());
    }
}

/// <summary>A growing byte string that formats and messages are written into (<c>pb.buffer</c>).</summary>
internal sealed class PbBuffer
{
    public PbWriter Writer { get; } = new(64);
}
