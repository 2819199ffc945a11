using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Loaded into the game's own process through DOTNET_STARTUP_HOOKS (see <c>Window.Tests.Support.DrawListTap</c>):
/// once a loop runs, it adds two draw sources to the frame, a mark between the world cameras and the screen canvases
/// and a reader after everything, which writes the frame's quads into a file whenever the test asks for them.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable(Window.Tests.Support.DrawListTap.FolderVariable) is not { Length: > 0 } folder) return;
        GameLoop.Created += loop =>
        {
            var reader = new Window.Tests.Support.DrawListTap.Reader(folder);
            // The composer forgets its sources when a loop is made: they join at the first frame.
            loop.AfterUpdate += () =>
            {
                FrameComposer.Register(reader.Mark);
                FrameComposer.Register(reader);
            };
        };
    }
}

namespace Window.Tests.Support
{
    /// <summary>
    /// The test's side of the tap: asks a running game for its current frame and reads the quads it drew, with the
    /// texture or material of each, its bounds and clip in window pixels (origin bottom left), and whether a screen
    /// canvas drew it (true) or a camera (false).
    /// </summary>
    internal sealed class DrawListTap
    {
        public const string FolderVariable = "GAMEHOST_TEST_DRAW_LIST_TAP";
        private const string Request = "request", Answer = "frame.txt";

        private readonly string _folder;

        public DrawListTap(string folder)
        {
            _folder = folder;
            Directory.CreateDirectory(folder);
        }

        /// <summary>The environment a game needs to answer this tap.</summary>
        public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
        {
            ["DOTNET_STARTUP_HOOKS"] = typeof(DrawListTap).Assembly.Location,
            [FolderVariable] = _folder,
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
            while (DateTime.UtcNow < end)
            {
                var answer = Path.Combine(_folder, Answer);
                File.Delete(answer);
                File.WriteAllText(Path.Combine(_folder, Request), "");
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

        /// <summary>The game's side: draws last, and writes the frame when a request lies in the folder.</summary>
        internal sealed class Reader(string folder) : IDrawSource
        {
            private int _canvasStart;

            public int DrawOrder => int.MaxValue;

            /// <summary>Notes where the screen canvases begin: after every camera, before the first canvas.</summary>
            public IDrawSource Mark { get; } = new Marker();

            public void Draw(DrawList list)
            {
                var request = Path.Combine(folder, Request);
                if (!File.Exists(request)) return;
                _canvasStart = ((Marker)Mark).VertexCount;
                var text = new StringBuilder();
                text.Append(CultureInfo.InvariantCulture, $"{Time.FrameCount}\t{Screen.Width}\t{Screen.Height}\n");
                var vertices = list.Vertices;
                foreach (var batch in list.Batches)
                {
                    var name = batch.Texture?.Name ?? batch.Material?.Name ?? "";
                    for (var q = 0; q < batch.QuadCount; q++)
                    {
                        var first = batch.FirstVertex + q * 4;
                        var min = new Vector2(float.MaxValue);
                        var max = new Vector2(float.MinValue);
                        for (var v = 0; v < 4; v++)
                        {
                            min = Vector2.Min(min, vertices[first + v].Position);
                            max = Vector2.Max(max, vertices[first + v].Position);
                        }
                        text.Append(CultureInfo.InvariantCulture, $"{name.Replace('\t', ' ')}\t{(first >= _canvasStart ? "canvas" : "camera")}\t{min.X}\t{min.Y}\t{max.X}\t{max.Y}");
                        if (batch.Clip is { } c) text.Append(CultureInfo.InvariantCulture, $"\t{c.X}\t{c.Y}\t{c.Width}\t{c.Height}");
                        text.Append('\n');
                    }
                }
                var partial = Path.Combine(folder, Answer + ".partial");
                File.WriteAllText(partial, text.ToString());
                File.Move(partial, Path.Combine(folder, Answer), overwrite: true);
                File.Delete(request);
            }

            private sealed class Marker : IDrawSource
            {
                public int VertexCount { get; private set; }

                // Cameras draw below zero, screen canvases from far above it.
                public int DrawOrder => 0;

                public void Draw(DrawList list) => VertexCount = list.VertexCount;
            }
        }
    }
}
