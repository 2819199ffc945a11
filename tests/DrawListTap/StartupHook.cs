using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

/// <summary>
/// Loaded into the game's own process through DOTNET_STARTUP_HOOKS: once a loop runs, it adds two draw sources to
/// the frame, a mark between the world cameras and the screen canvases and a reader after everything, which writes
/// the frame's quads into a file whenever a window test asks for them (see <see cref="DrawListTap.TapFiles"/>).
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable(DrawListTap.TapFiles.FolderVariable) is not { Length: > 0 } folder) return;
        GameLoop.Created += loop =>
        {
            var reader = new DrawListTap.FrameWriter(folder);
            // The composer forgets its sources when a loop is made: they join at the first frame.
            loop.AfterUpdate += () =>
            {
                FrameComposer.Register(reader.Mark);
                FrameComposer.Register(reader);
            };
        };
    }
}

namespace DrawListTap
{
    /// <summary>
    /// The files the test and the game share in the tap's folder: a request that the test writes, and the frame the
    /// game answers with. A frame is a line "frame number, width, height", then one line per quad: its texture's or
    /// material's name, "canvas" or "camera" (who drew it), its bounds (min x, min y, max x, max y, window pixels
    /// with the origin at the bottom left) and, when it has one, its clip (x, y, width, height), tab-separated.
    /// </summary>
    public static class TapFiles
    {
        public const string FolderVariable = "GAMEHOST_TEST_DRAW_LIST_TAP";
        public const string Request = "request", Frame = "frame.txt";
    }

    /// <summary>Draws last and writes the frame when a request lies in the folder.</summary>
    internal sealed class FrameWriter(string folder) : IDrawSource
    {
        public int DrawOrder => int.MaxValue;

        /// <summary>Notes where the screen canvases begin: after every camera, before the first canvas.</summary>
        public Marker Mark { get; } = new();

        public void Draw(DrawList list)
        {
            var request = Path.Combine(folder, TapFiles.Request);
            if (!File.Exists(request)) return;
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"{Time.FrameCount}\t{Screen.Width}\t{Screen.Height}\n");
            var vertices = list.Vertices;
            foreach (var batch in list.Batches)
            {
                var name = (batch.Texture?.Name ?? batch.Material?.Name ?? "").Replace('\t', ' ');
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
                    text.Append(CultureInfo.InvariantCulture, $"{name}\t{(first >= Mark.VertexCount ? "canvas" : "camera")}\t{min.X}\t{min.Y}\t{max.X}\t{max.Y}");
                    if (batch.Clip is { } c) text.Append(CultureInfo.InvariantCulture, $"\t{c.X}\t{c.Y}\t{c.Width}\t{c.Height}");
                    text.Append('\n');
                }
            }
            var partial = Path.Combine(folder, TapFiles.Frame + ".partial");
            File.WriteAllText(partial, text.ToString());
            File.Move(partial, Path.Combine(folder, TapFiles.Frame), overwrite: true);
            File.Delete(request);
        }

        internal sealed class Marker : IDrawSource
        {
            public int VertexCount { get; private set; }

            // Cameras draw below zero, screen canvases from far above it.
            public int DrawOrder => 0;

            public void Draw(DrawList list) => VertexCount = list.VertexCount;
        }
    }
}
