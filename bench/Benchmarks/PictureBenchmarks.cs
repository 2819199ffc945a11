using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.Boot;
using Host.Resources.Images;
using TestSupport;

namespace Benchmarks;

/// <summary>
/// Frame times while the URL image cache loads an 8000×8000 PNG from a loopback host ("dotnet run -c Release --
/// pictures [rounds]"), as ratios against the median idle frame of the same round: with the default size limit
/// (the picture is refused from its header) and with the limit raised so that it is decoded (off the main thread).
/// For scale, one decode of the same picture within a frame. Each frame draws a screen of 200 pictures and a bar
/// (composed as the window would, without drawing) and is paced at 60 per second, as the window is; the figure is
/// the wall time of the frame loop alone.
/// </summary>
public static class PictureBenchmarks
{
    private const int Side = 8000, IdleFrames = 120, Pictures = 200;
    private static readonly TimeSpan FrameBudget = TimeSpan.FromSeconds(1 / 60.0);

    public static async Task RunAsync(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0]) : 5;
        EngineLog.WriteToConsole = false;
        var picture = MakePicture();
        await using var server = await LoopbackServer.StartAsync();
        server.MapBytes("/big.png", picture, "image/png");
        var folder = Directory.CreateTempSubdirectory("picture-bench-").FullName;
        Console.WriteLine($"{Side}×{Side} PNG of {picture.Length / 1024} KB; {rounds} rounds after one warm-up round");
        try
        {
            foreach (var maxSide in new[] { GameSetting.ImageCacheMaxSide, 8192 })
            {
                var rows = new List<(double Idle, double Worst, double Median, int Frames, double Seconds)>();
                for (var round = 0; round <= rounds; round++)
                {
                    var result = Round(server.Url("/big.png"), folder, maxSide);
                    if (round > 0) rows.Add(result);
                }
                Console.WriteLine($"limit {maxSide} a side: load {Range(rows.Select(r => r.Seconds * 1000))} ms over {Range(rows.Select(r => (double)r.Frames))} frames; " +
                                  $"idle frame {Range(rows.Select(r => r.Idle * 1000), "F3")} ms; " +
                                  $"worst frame during the load {Range(rows.Select(r => r.Worst * 1000), "F2")} ms = {Range(rows.Select(r => r.Worst / r.Idle))}× idle, " +
                                  $"median {Range(rows.Select(r => r.Median / r.Idle), "F1")}× idle");
            }
            var watch = Stopwatch.StartNew();
            DecodedImage.Decode(picture, out _);
            Console.WriteLine($"the same decode within one frame: {watch.Elapsed.TotalMilliseconds:F0} ms");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (double Idle, double Worst, double Median, int Frames, double Seconds) Round(string url, string folder, int maxSide)
    {
        var runner = new HeadlessRunner(1 / 60.0, 720, 1280);
        EngineLog.WriteToConsole = false;
        runner.Loop.Renderer = new HeadlessRenderer(runner.Loop);
        BuildScreen();
        Application.PersistentDataPath = folder;
        GameSetting.ImageCacheMaxSide = maxSide;
        var cache = ImageCacheManager.Instance;
        cache.ClearCache(url);
        var idle = Frames(runner, IdleFrames, () => false);
        var done = false;
        var watch = Stopwatch.StartNew();
        cache.LoadImage(url, _ => done = true);
        var load = Frames(runner, int.MaxValue, () => done);
        watch.Stop();
        var median = Median(idle);
        return (median, load.Max(), Median(load), load.Count, watch.Elapsed.TotalSeconds);
    }

    /// <summary>Runs frames until <paramref name="stop"/> holds or <paramref name="count"/> ran; the wall time of each.</summary>
    private static List<double> Frames(HeadlessRunner runner, int count, Func<bool> stop)
    {
        var times = new List<double>();
        var watch = new Stopwatch();
        while (times.Count < count && !stop())
        {
            runner.Clock.Advance(runner.Step);
            watch.Restart();
            runner.Loop.RunFrame();
            var spent = watch.Elapsed;
            times.Add(spent.TotalSeconds);
            if (spent < FrameBudget) Thread.Sleep(FrameBudget - spent);
        }
        return times;
    }

    /// <summary>A loading screen's worth of UI: a canvas of small pictures and a bar that grows every frame.</summary>
    private static void BuildScreen()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var sprite = Sprite.Create(new Texture(64, 64, "tile"));
        for (var i = 0; i < Pictures; i++)
        {
            var tile = new GameObject("tile" + i, typeof(RectTransform), typeof(Image));
            tile.Transform.SetParent(canvas.Transform, false);
            var rect = (RectTransform)tile.Transform;
            rect.SizeDelta = new Vector2(60, 60);
            rect.AnchoredPosition = new Vector2(i % 10 * 64 - 320, i / 10 * 64 - 640);
            tile.GetComponent<Image>()!.Sprite = sprite;
        }
        var bar = new GameObject("bar", typeof(RectTransform), typeof(Image)).AddComponent<GrowingBar>();
        bar.Transform.SetParent(canvas.Transform, false);
    }

    private sealed class GrowingBar : Behaviour
    {
        protected internal override void Update()
        {
            var rect = (RectTransform)Transform;
            rect.SizeDelta = new Vector2((rect.SizeDelta.X + 1) % 600, 20);
        }
    }

    /// <summary>Bands of colour, so that the file is small and the decoder still has work to do.</summary>
    private static byte[] MakePicture()
    {
        var rgba = new byte[Side * Side * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var (x, y) = (i / 4 % Side, i / 4 / Side);
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(x / 32), (byte)(y / 32), 128, 255);
        }
        return new DecodedImage(Side, Side, rgba).EncodePng();
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string Range(IEnumerable<double> values, string format = "F0")
    {
        var all = values.ToArray();
        return all.Min().ToString(format) + "–" + all.Max().ToString(format);
    }
}
