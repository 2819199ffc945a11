/*
 * Routes a first argument of "assets" or "pictures" to its own runner, and everything else to
 * BenchmarkSwitcher.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "assets") await Benchmarks.AssetBenchmarks.RunAsync(args.Skip(1).ToArray());
else if (args.Length > 0 && args[0] == "pictures") await Benchmarks.PictureBenchmarks.RunAsync(args.Skip(1).ToArray());
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
