/*
 * Checks the development server: how its command line is parsed, how it answers signed init
 * requests and how its WebSocket echo behaves. The server tests start a real host on port 0, so
 * the system picks a free port, and take the addresses from the running host. The client side
 * advances by running frames, so they wait with RunUntil.
 */
using DevServer;
using Engine.Net;
using Host.LuaHost;

namespace Host.Tests.Boot;

public class DevServerTests : SettingsTestBase
{
    /// <summary>
    /// A null data path means the default applies; it is not compared.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 8080, null)]
    [InlineData(new[] { "--port", "0", "--data", "/tmp/d.json" }, 0, "/tmp/d.json")]
    public void The_command_line_sets_port_and_data_file(string[] args, int port, string? data)
    {
        var options = DevServerOptions.Parse(args);
        Assert.Equal(port, options.Port);
        if (data is not null) Assert.Equal(data, options.DataPath);
        Assert.Equal(DevServerOptions.DefaultSignKey, options.SignKey);
    }

    /// <summary>
    /// In order: a missing value, a port that is no number, one above 65535, an empty key and an
    /// unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "http")]
    [InlineData("--port", "70000")]
    [InlineData("--sign-key", "")]
    [InlineData("--verbose")]
    public void A_bad_command_line_is_refused_with_a_reason(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(args));
        Assert.NotEmpty(e.Message);
    }

    [Fact]
    public async Task The_data_file_is_read_for_every_request_and_a_broken_one_is_reported()
    {
        var runner = Runner;
        var data = Path.Combine(Root, "init-data.json");
        File.WriteAllText(data, """{ "ShenheVersion": "1" }""");
        await using var dev = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataPath = data });

        // Sends one signed form and returns status and body as one string. The sign is the MD5 of
        // the time text followed by the key, and the server runs with the default key.
        string Post()
        {
            var time = "1700000000";
            using var request = WebRequest.PostForm(dev.InitUrl, [new("time", time), new("sign", CommonUtils.md5(time + DevServerOptions.DefaultSignKey))]);
            var op = request.Send();
            Assert.True(runner.RunUntil(() => op.IsDone, 10));
            return $"{request.ResponseCode} {request.ResponseText}";
        }

        Assert.Equal("""200 {"code":200,"msg":"ok","data":{"ShenheVersion":"1"}}""", Post());
        // The JSON breaks off after the colon. The same server keeps running: it answers 500 now
        // and 200 again once the file is whole.
        File.WriteAllText(data, """{ "ShenheVersion": """);
        Assert.Equal("""500 {"code":500,"msg":"init data unavailable"}""", Post());
        File.WriteAllText(data, """{ "cdn": "{server}/cdn" }""");
        // {server} in the data is replaced by the server's own base address. The three dollar
        // signs leave the JSON's single and double braces as plain text.
        Assert.Equal($$$"""200 {"code":200,"msg":"ok","data":{"cdn":"{{{dev.BaseUrl}}}/cdn"}}""", Post());
    }

    [Fact]
    public async Task The_echo_endpoint_sends_each_message_back()
    {
        var runner = Runner;
        await using var dev = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataPath = Path.Combine(Root, "none.json") });
        var got = new List<string>();
        using var client = new WebSocketClient("ws" + dev.BaseUrl["http".Length..] + EchoSocket.Path);
        client.MessageReceived += (bytes, kind) => got.Add($"{kind} {System.Text.Encoding.UTF8.GetString(bytes)}");
        client.Connect();
        // Sent right after Connect, before any frame has run, so the client has to hold messages
        // until the connection is open.
        client.Send("你好");
        // A byte array goes out as a binary message, and 0x41 is "A" in UTF-8; the echo must keep
        // both kind and order.
        client.Send([0x41]);

        Assert.True(runner.RunUntil(() => got.Count == 2, 10));
        Assert.Equal(["Text 你好", "Binary A"], got);
    }
}
