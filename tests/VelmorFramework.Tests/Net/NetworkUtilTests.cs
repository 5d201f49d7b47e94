/*
 * Checks the blocking HTTP helpers of NetworkUtil against a dev server started for each test
 * inside a temporary NetWorld. The helpers answer with null or false when a request fails and put
 * the details in the engine log. A failing case therefore checks two things: the return value, and
 * the recorded engine lines after one more frame. The server serves the www folder under the
 * world's root, which has to exist before the sample file can be written there.
 */
using System.Text.Json.Nodes;
using Velmor.DevServer;
using VelmorFramework.Network;

namespace VelmorFramework.Tests.Net;

public sealed class NetworkUtilTests : IDisposable
{
    private readonly NetWorld world = new();
    private readonly DevServer server;
    private readonly string root;

    public NetworkUtilTests()
    {
        root = world.TempPath("www");
        server = NetWorld.StartDevServer(root, world.TempPath("up")).GetAwaiter().GetResult();
        File.WriteAllText(Path.Combine(root, "hello.txt"), "héllo");
    }

    public void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        world.Dispose();
    }

    private string Url(string path) => server.HttpBase + path;

    /// <summary>
    /// Steps one frame before taking the recorded lines, so that text delivered during a frame is
    /// included.
    /// </summary>
    private string[] ErrorsAfterAFrame()
    {
        world.Step();
        return world.EngineTexts();
    }

    /// <summary>
    /// Each byte of a value is written as a percent escape, letters too, so "x y" becomes
    /// %78%20%79. The separator is &amp; when the address already has a query and ? when it has
    /// none.
    /// </summary>
    [Theory]
    [InlineData("http://h/p?x=1", "&a=%78%20%79")]
    [InlineData("http://h/p", "?a=%78%20%79")]
    public void BuildURL_appends_encoded_values(string url, string suffix) =>
        Assert.Equal(url + suffix, NetworkUtil.BuildURL(url, [new("a", "x y")]));

    [Fact]
    public void BuildURL_without_a_map_leaves_the_url()
    {
        Assert.Equal("http://h/p", NetworkUtil.BuildURL("http://h/p", null));
        Assert.Equal("http://h/p?", NetworkUtil.BuildURL("http://h/p", []));
    }

    [Fact]
    public void SendRequest_returns_the_body_or_null()
    {
        Assert.Equal("héllo", NetworkUtil.SendRequest(Url("/files/hello.txt"), "GET", [new("q", "1")], 3000));
        Assert.Equal("k=v w", NetworkUtil.SendRequest(Url("/echo"), "POST", [new("k", "v w")], 3000));

        // An empty 204 answer and a failed 404 both come back as null; the engine log is what
        // tells them apart.
        Assert.Null(NetworkUtil.SendRequest(Url("/status/204"), "GET", null, 3000));
        Assert.DoesNotContain(ErrorsAfterAFrame(), t => t.StartsWith("send request error"));

        Assert.Null(NetworkUtil.SendRequest(Url("/status/404"), "GET", null, 3000));
        Assert.Contains(ErrorsAfterAFrame(), t => t.StartsWith($"send request error, url:{Url("/status/404")}"));
    }

    [Fact]
    public void DownLoadFile_saves_a_new_file_and_never_touches_an_existing_one()
    {
        string save = world.TempPath("dl.txt");
        Assert.True(NetworkUtil.DownLoadFile(Url("/files/hello.txt"), save, 3000));
        Assert.Equal("héllo", File.ReadAllText(save));

        File.WriteAllText(save, "mine");
        Assert.False(NetworkUtil.DownLoadFile(Url("/files/hello.txt"), save, 3000));
        Assert.Equal("mine", File.ReadAllText(save));

        // A failed download must leave no file at the target path, and it logs the path it cleaned
        // up.
        string missing = world.TempPath("404.txt");
        Assert.False(NetworkUtil.DownLoadFile(Url("/files/none.txt"), missing, 3000));
        Assert.False(File.Exists(missing));
        Assert.Contains(ErrorsAfterAFrame(), t => t == "执行清理" + missing);
    }

    [Fact]
    public void UploadFile_returns_the_answer_or_null()
    {
        string file = world.TempPath("u.bin");
        File.WriteAllBytes(file, [1, 2, 3]);
        string? answer = NetworkUtil.UploadFile(Url("/upload"), "u.bin", file, [new("a", "1")]);
        var json = JsonNode.Parse(answer!)!;
        Assert.Equal(3, (long)json["size"]!);
        Assert.Equal("1", (string)json["fields"]!["a"]!);

        Assert.Null(NetworkUtil.UploadFile(Url("/upload"), "gone.bin", world.TempPath("gone.bin"), null));
        Assert.Contains(ErrorsAfterAFrame(), t => t.StartsWith($"upload file error url:{Url("/upload")}, fileName:gone.bin"));
    }
}
