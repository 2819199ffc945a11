using Engine.Platform;
using Engine.Rendering;

namespace Host.Scene;

/// <summary>The scene data of the application package: the project's layer names and the host's shaders, read once (tried again while missing).</summary>
public static class SceneData
{
    public const string LayerFile = "config/layers.json";
    public const string ShaderFolder = "shaders";
    private static bool _layersRead, _shadersRead;
    private static readonly object Gate = new();

    /// <summary>Names the project's layers from the package's layer file (once).</summary>
    public static void EnsureLayers()
    {
        lock (Gate)
        {
            if (_layersRead) return;
            var path = Path.Combine(Application.StreamingAssetsPath, LayerFile);
            if (File.Exists(path)) _layersRead = SceneLayers.LoadFile(path);
            else EngineLog.LogWarning($"The layer file {path} is missing; only the engine's layers have names.");
        }
    }

    /// <summary>Registers the host's shaders from the package (once).</summary>
    public static void EnsureShaders()
    {
        lock (Gate)
        {
            if (_shadersRead) return;
            _shadersRead = ShaderFiles.LoadFolder(Path.Combine(Application.StreamingAssetsPath, ShaderFolder)) > 0;
        }
    }
}
