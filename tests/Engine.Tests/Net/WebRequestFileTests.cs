/*
 * Reads local files through WebRequest, by plain path and by file URL, and checks the errors for
 * what cannot be read. Each test works in a temporary folder that the constructor also sets as
 * Application.StreamingAssetsPath. Complete sends a request and runs frames until the operation is
 * done, as local reads finish through the loop too.
 */
using Engine.Headless;
using Engine.Net;
using Engine.Platform;

namespace Engine.Tests.Net;

public sealed class WebRequestFileTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runner and the folder exist when
    /// the path is set. xUnit makes a new instance for each test case, so no two cases share a
    /// folder.
    /// </summary>
    private readonly HeadlessRunner _runner = new();
    private readonly string _package = Directory.CreateTempSubdirectory("webrequest-files-").FullName;

    public WebRequestFileTests() => Application.StreamingAssetsPath = _package;

    public void Dispose() => Directory.Delete(_package, recursive: true);

    private WebRequest Complete(string url)
    {
        var request = WebRequest.Get(url);
        var op = request.Send();
        Assert.True(_runner.RunUntil(() => op.IsDone, 30));
        return request;
    }

    [Theory]
    [InlineData("plain path with a cache breaker")]
    [InlineData("file URL")]
    [InlineData("file URL with an extra slash")]
    [InlineData("file URL of localhost, escaped")]
    public void Local_files_are_read(string form)
    {
        // The folder name has a space and Chinese characters, which the escaped URL form must turn
        // back into the real name.
        Directory.CreateDirectory(Path.Combine(_package, "config 配置"));
        var path = Path.Combine(_package, "config 配置", "config.json");
        File.WriteAllText(path, "{\"UseInit\":true}");
        // The query after a plain path and the fragment after a URL are not part of the file name.
        // With a path that starts with a slash, the second form has three slashes after "file:"
        // and the third has four. AbsoluteUri percent-encodes the path, and the host localhost
        // means this machine.
        var url = form switch
        {
            "plain path with a cache breaker" => path + "?638700000000000000",
            "file URL" => "file://" + path,
            "file URL with an extra slash" => "file:///" + path,
            _ => new Uri(path).AbsoluteUri.Replace("file:///", "file://localhost/") + "#top",
        };

        using var request = Complete(url);

        Assert.Equal(WebRequestResult.Success, request.Result);
        // No server is involved, but a file that was read reports 200, so callers can check it as
        // they do a web answer.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"UseInit\":true}", request.ResponseText);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Theory]
    [InlineData("missing.json")]
    [InlineData("no-such-folder/missing.json")]
    public void Missing_file_is_a_connection_error_naming_the_file(string relative)
    {
        var path = Path.Combine(_package, relative);

        using var request = Complete("file://" + path);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // A missing folder gives the same message as a missing file, with the full path in it.
        Assert.Equal($"Cannot read file {path}: file not found", request.Error);
    }

    [Fact]
    public void Folder_and_other_host_are_connection_errors()
    {
        using var folder = Complete(_package);
        // A host other than localhost is not looked up as a network share but refused as an
        // unsupported URL.
        using var remote = Complete("file://fileserver/share/config.json");

        Assert.Equal(WebRequestResult.ConnectionError, folder.Result);
        Assert.Contains(_package, folder.Error);
        Assert.Equal(WebRequestResult.ConnectionError, remote.Result);
        Assert.Contains("Unsupported file URL", remote.Error);
    }
}
