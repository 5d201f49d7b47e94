/*
 * Runs one Lua script through the whole network path against a dev server: a socket echo, a
 * failing HTTP request and a download. The script starts all three and returns at once. Its
 * callbacks run in later frames and leave their results in Lua globals, which the test polls while
 * pumping the engine.
 */
using Velmor.DevServer;
using Velmor.Lua;

namespace VelmorFramework.Tests.Net;

/// <summary>Scripts build requests, connect, and get their events and HTTP answers as data.</summary>
public sealed class ScriptNetworkTests : IDisposable
{
    private readonly NetWorld world = new();
    private readonly DevServer server;
    private readonly LuaState lua = new();

    public ScriptNetworkTests()
    {
        // The server has to start first: nothing here creates the www folder, and writing the file
        // fails without it.
        server = NetWorld.StartDevServer(world.TempPath("www"), world.TempPath("up")).GetAwaiter().GetResult();
        File.WriteAllText(Path.Combine(world.TempPath("www"), "news.txt"), "harbour opens at dusk");
    }

    public void Dispose()
    {
        // The server stops before the world is disposed, because that deletes the folder it
        // serves.
        lua.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        world.Dispose();
    }

    [Fact]
    public void A_script_connects_sends_and_reads_answers_and_http_results()
    {
        // A small Lua function stores the manager as a global, so the script below can reach it by
        // name.
        using (var setManager = (LuaFunction)lua.DoString("return function(m) manager = m end")[0]!)
            setManager.Call(world.Network);
        // With two dollar signs, double braces insert C# values and single ones stay Lua tables.
        // Backslashes in the path become slashes, since Lua would read them as escapes.
        lua.DoString($$"""
            local Net = VelmorFramework.Network
            events, answers = {}, {}
            client = Net.SocketClient()
            client:SetOnSocketCallFunc(function(code, response)
                events[#events + 1] = code
                if code == Net.Protocal.Message then
                    answers[#answers + 1] = response:GetCommand() .. ":" .. response:GetRequestId() .. ":" .. response:GetUnCompressContent()
                elseif code == Net.Protocal.Connect then
                    local request = Net.Cluster.Request(1, 1, "echo", '{"compress":true}')
                    sentId = request:GetRequestId()
                    sent = client:SendMessage(request)
                end
            end)
            client:Connect("127.0.0.1", {{server.TcpPort}})

            http = manager:CreateHTTPRequest("{{server.HttpBase}}/status/404", "GET", function(r)
                httpResult = r.StatusCode .. " " .. r.Error
            end, 3000)
            http:Start()
            download = manager:DownLoadFile("{{server.HttpBase}}/files/news.txt", "{{world.TempPath("persistent/news.txt").Replace("\\", "/")}}", function()
                lastProgress = download.Progress
                lastStatus = download.Status
            end, 3000)
            """);
        Assert.True(world.Pump(() =>
            lua.DoString("return #answers == 1 and httpResult ~= nil and lastStatus == 1")[0] is true));
        // Whole Lua numbers arrive as long, hence 101L; the progress is converted, so either
        // number type passes.
        var result = lua.DoString("return answers[1], sentId, sent, httpResult, lastProgress, events[1]");
        Assert.Equal($"echo:{result[1]}:{{\"compress\":true}}", result[0]);
        Assert.Equal(true, result[2]);
        Assert.Equal("404 ProtocolError", result[3]);
        Assert.Equal(1.0, Convert.ToDouble(result[4]));
        Assert.Equal(101L, result[5]);
        Assert.Equal("harbour opens at dusk", File.ReadAllText(world.TempPath("persistent/news.txt")));
    }
}
