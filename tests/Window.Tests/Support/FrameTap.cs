using System.Globalization;
using System.Numerics;
using DrawListTap;
using Engine.Core;

namespace Window.Tests.Support;

/// <summary>
/// Asks a running game for its current frame and reads the quads it drew (see <see cref="TapFiles"/>): the texture
/// or material of each, its bounds and clip in window pixels (origin bottom left), and whether a screen canvas drew
/// it or a camera. The game gets the tap through <see cref="Environment"/>.
/// </summary>
internal sealed class FrameTap
{
    private readonly string _folder;

    public FrameTap(string folder)
    {
        _folder = folder;
        Directory.CreateDirectory(folder);
    }

    /// <summary>The environment a game needs to answer this tap.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["DOTNET_STARTUP_HOOKS"] = typeof(TapFiles).Assembly.Location,
        [TapFiles.FolderVariable] = _folder,
    };

    public sealed record Quad(string Name, bool OnCanvas, Rect Bounds, Rect? Clip)
    {
        public bool IsGlyph => Name.Contains(" glyphs ", StringComparison.Ordinal);

        /// <summary>What shows of the quad: its bounds cut by its clip.</summary>
        public Rect Visible => Clip is { } c ? Intersect(Bounds, c) : Bounds;
    }

    public sealed record Frame(int Number, int Width, int Height, IReadOnlyList<Quad> Quads);

    /// <summary>A frame drawn after <paramref name="afterFrame"/>; null when none came within the time.</summary>
    public Frame? Take(int afterFrame, TimeSpan patience)
    {
        var end = DateTime.UtcNow + patience;
        var answer = Path.Combine(_folder, TapFiles.Frame);
        while (DateTime.UtcNow < end)
        {
            File.Delete(answer);
            File.WriteAllText(Path.Combine(_folder, TapFiles.Request), "");
            while (DateTime.UtcNow < end && !File.Exists(answer)) Thread.Sleep(20);
            if (!File.Exists(answer)) return null;
            var frame = Parse(File.ReadAllLines(answer));
            if (frame.Number > afterFrame) return frame;
        }
        return null;
    }

    private static Frame Parse(string[] lines)
    {
        var head = lines[0].Split('\t').Select(int.Parse).ToArray();
        var quads = lines.Skip(1).Select(line =>
        {
            var f = line.Split('\t');
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            var bounds = Rect.FromMinMax(new Vector2(F(2), F(3)), new Vector2(F(4), F(5)));
            Rect? clip = f.Length > 6 ? new Rect(F(6), F(7), F(8), F(9)) : null;
            return new Quad(f[0], f[1] == "canvas", bounds, clip);
        }).ToList();
        return new Frame(head[0], head[1], head[2], quads);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return max.X > min.X && max.Y > min.Y ? Rect.FromMinMax(min, max) : default;
    }
}
