/*
 * Tests loading from the "Resources" folder under the streaming assets path: finding a file by
 * path and type, refusing what is not there, and sharing a loaded object between handles. The
 * constructor points the static Application.StreamingAssetsPath at a temporary folder filled for
 * each test, and Dispose removes that folder. The path and the counts belong to the whole process,
 * so these tests rely on the assembly running its tests one at a time.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Assets;

public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly TempFolder _package = new();
    private readonly HeadlessRunner _runner = new();

    public BuiltInResourcesTests()
    {
        Application.StreamingAssetsPath = _package.Path;
        _package.Write("Resources/TimeConfig.txt", "key text");
        _package.Write("Resources/templates/Notice.template.json", """{ "objects": [ { "name": "Notice" } ] }""");
        var texture = new Texture(2, 3);
        var logo = _package.File("Resources/ui/logo.png");
        // WriteAllBytes does not create missing folders, so "ui" has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(logo)!);
        File.WriteAllBytes(logo, texture.EncodePng());
        // Shares the path "ui/logo" with the picture, so without an extension only the type asked
        // can choose between them.
        _package.Write("Resources/ui/logo.txt", "a text of the same name");
        // A real file just outside "Resources": the ".." paths below do name something that
        // exists, so their failure comes from the boundary and not from a missing file.
        _package.Write("outside.txt", "not a resource");
    }

    public void Dispose() => _package.Dispose();

    /// <summary>
    /// The rows also cover a backslash as separator, one PNG loaded as either Texture or Sprite,
    /// and a null type, where the file itself decides what is loaded.
    /// </summary>
    [Theory]
    [InlineData("TimeConfig", null, typeof(TextAsset))]
    [InlineData("TimeConfig.txt", typeof(TextAsset), typeof(TextAsset))]
    [InlineData("ui/logo", typeof(Texture), typeof(Texture))]
    [InlineData("ui\\logo", typeof(Sprite), typeof(Sprite))]
    [InlineData("ui/logo", typeof(TextAsset), typeof(TextAsset))]
    [InlineData("ui/logo.png", null, typeof(Texture))]
    [InlineData("templates/Notice", typeof(GameObject), typeof(GameObject))]
    public void A_resource_loads_by_its_path_with_or_without_extension_as_the_type_asked(string path, Type? type, Type loaded)
    {
        var handle = BuiltInResources.Load(path, type);

        Assert.Equal(OperationStatus.Succeed, handle.Status);
        Assert.IsType(loaded, handle.LoadedObject);
        handle.Release();
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../outside")]
    [InlineData("ui/../../outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void A_path_that_names_no_resource_of_the_folder_fails_its_handle(string path)
    {
        // A failed load does not throw: it gives a handle with a status and an error text, which
        // is released like any other.
        var handle = BuiltInResources.Load(path, typeof(TextAsset));

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Null(handle.LoadedObject);
        Assert.NotEmpty(handle.LastError);
        handle.Release();
    }

    [Fact]
    public void A_file_of_another_kind_does_not_load_as_the_type_asked()
    {
        var handle = BuiltInResources.Load("TimeConfig", typeof(Texture));
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("cannot load as Texture", handle.LastError);
    }

    [Fact]
    public void A_resource_is_shared_while_a_handle_holds_it_and_dropped_once_all_are_released()
    {
        var first = BuiltInResources.Load("ui/logo", typeof(Texture));
        var second = BuiltInResources.Load("ui/logo", typeof(Texture));
        Assert.Same(first.LoadedObject, second.LoadedObject);
        // Two loads give one loaded resource, and LiveCount counts the resource held rather than
        // its two handles.
        Assert.Equal((1, 1), (BuiltInResources.LoadedCount, BuiltInResources.LiveCount));

        first.Release();
        // The second handle still holds the resource, so this unload must leave it alone.
        BuiltInResources.UnloadUnused();
        Assert.Equal(1, BuiltInResources.LiveCount);

        second.Release();
        Assert.Null(second.LoadedObject);
        // The last release ends the handle's access but keeps the resource loaded, (1, 0), until
        // UnloadUnused drops it.
        Assert.Equal((1, 0), (BuiltInResources.LoadedCount, BuiltInResources.LiveCount));
        BuiltInResources.UnloadUnused();
        Assert.Equal(0, BuiltInResources.LoadedCount);

        // Released exactly once: a second release is counted as the package counts its own.
        var duplicates = AssetPackages.DuplicateReleaseCount;
        // Compared with the count taken just before, since earlier tests in the same process may
        // have raised it.
        second.Release();
        Assert.Equal(duplicates + 1, AssetPackages.DuplicateReleaseCount);
    }
}
