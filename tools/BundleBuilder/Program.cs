/*
 * Turns command-line pairs into build options, runs PackageBuilder.Build and reports the outcome.
 * Arguments are checked first, then the map and signing key are read, and only then does the build
 * start. The exit code is 0 after a build, 1 for a build or file error printed to stderr, and 2
 * for wrong usage.
 */
using BundleBuilder;

// BundleBuilder --content <folder> --map <bundlemap.json> [--builtin <app package folder>] [--host <content-host folder>]
//               [--version <text>] [--key <bundle key>] [--signing-key <private key .pem>]
var options = new Dictionary<string, string>();
// Takes a name and its value per step; a repeated option keeps its last value. With an odd count
// the loop stops before the last argument, and the length test below rejects it.
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (!args[i].StartsWith("--")) return Usage($"unexpected argument '{args[i]}'");
    options[args[i][2..]] = args[i + 1];
}
if (args.Length % 2 != 0 || !options.ContainsKey("content") || !options.ContainsKey("map")) return Usage("--content and --map are required");
if (!options.ContainsKey("builtin") && !options.ContainsKey("host")) return Usage("give --builtin, --host or both");

try
{
    // Without --signing-key the key comes from the program's own folder; if that file is missing,
    // reading it throws an IOException, which ends in exit code 1.
    var signingKey = options.GetValueOrDefault("signing-key") ?? Path.Combine(AppContext.BaseDirectory, "dev-signing-key.pem");
    var result = PackageBuilder.Build(new BuildOptions
    {
        ContentFolder = options["content"],
        Map = BundleMap.Load(options["map"]),
        BuiltInFolder = options.GetValueOrDefault("builtin"),
        HostFolder = options.GetValueOrDefault("host"),
        PackageVersion = options.GetValueOrDefault("version"),
        // The game's default bundle key; a deployment passes its own.
        BundleKey = options.GetValueOrDefault("key") ?? "Q5_ShiftPad_Seed7",
        SigningKeyPem = File.ReadAllText(signingKey),
    });
    foreach (var note in result.Notes) Console.WriteLine("BundleBuilder: " + note);
    Console.WriteLine($"Built {result.Manifest.PackageName} {result.Manifest.PackageVersion}: {result.Manifest.Bundles.Count} bundles, {result.Manifest.Assets.Count} assets.");
    return 0;
}
catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("BundleBuilder: " + e.Message);
    return 1;
}

static int Usage(string problem)
{
    Console.Error.WriteLine($"BundleBuilder: {problem}\nusage: BundleBuilder --content <folder> --map <bundlemap.json> [--builtin <folder>] [--host <folder>] [--version <text>] [--key <bundle key>] [--signing-key <pem>]");
    return 2;
}
