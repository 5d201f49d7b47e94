/*
 * Checks when a request whose connection closed without an answer is sent again. The constructor
 * starts a listener on a free loopback port and a background thread running Serve, which counts
 * connections and records the method of each request. The tests send through NetworkUtil or
 * HTTPDownLoad and then read that shared counter and list. xUnit builds a new instance for each
 * test, so counting restarts and the first connection is always a dropped one. The last test talks
 * to a Python process instead of this listener.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VelmorFramework.Network;

namespace VelmorFramework.Tests.Net;

/// <summary>
/// Servers that answer HTTP/1.0 and close after each answer: a small socket server whose every other connection
/// ends before any byte of its answer, and Python's http.server under many concurrent GETs.
/// </summary>
public sealed class Http10RetryTests : IDisposable
{
    readonly NetWorld world = new();
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<string> seen = [];
    int connections;

    public Http10RetryTests()
    {
        listener.Start();
        new Thread(Serve) { IsBackground = true }.Start();
    }

    public void Dispose()
    {
        // Stopping the listener makes a blocked AcceptSocket throw, which Serve takes as its
        // signal to return; the token ends the loop if the thread is between accepts.
        stop.Cancel();
        listener.Stop();
        world.Dispose();
    }

    string Base => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Odd connections are closed as soon as their request is read; even ones get a 200 with "hello".</summary>
    void Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket s;
            try { s = listener.AcceptSocket(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (s)
            {
                int n = Interlocked.Increment(ref connections);
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // A request head can arrive in several pieces, so reading continues to the blank
                // line, or until the client closes.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    int got = s.Receive(buffer);
                    if (got == 0) break;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, got));
                }
                // Recorded before the connection is dropped or answered, so the entry exists by
                // the time the client sees the outcome.
                lock (seen) seen.Add(head.ToString().Split(' ')[0]);
                // Leaving the using block closes the socket with no byte of an answer sent.
                if (n % 2 == 1) continue;
                s.Send(Encoding.ASCII.GetBytes("HTTP/1.0 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 5\r\n\r\nhello"));
                s.Shutdown(SocketShutdown.Both);
            }
        }
    }

    public static TheoryData<string> Idempotent => new() { "GET", "HEAD (the download's size probe)" };

    [Theory]
    [MemberData(nameof(Idempotent))]
    public void A_GET_or_HEAD_whose_connection_ends_before_the_answer_is_sent_again_once(string kind)
    {
        // The first attempt meets connection 1 and is dropped; the repeat meets connection 2 and
        // is answered. The size probe gets its 5 from Content-Length.
        if (kind == "GET") Assert.Equal("hello", NetworkUtil.SendRequest(Base + "/a", "GET", null, 5000));
        else Assert.Equal(5, new HTTPDownLoad(Base + "/a", world.TempPath("a.bin"), 5000, (Action?)null).GetDownLoadFileSize());

        Assert.Equal(2, connections);
        lock (seen) Assert.Equal(kind == "GET" ? ["GET", "GET"] : ["HEAD", "HEAD"], seen);
    }

    [Fact]
    public void A_POST_is_not_sent_twice()
    {
        // A repeat would have reached connection 2 and returned "hello", so null together with a
        // single connection shows that none was made.
        Assert.Null(NetworkUtil.SendRequest(Base + "/a", "POST", [new("k", "v")], 5000));

        Assert.Equal(1, connections);
    }

    [Fact]
    public void Concurrent_GETs_against_python_s_HTTP_1_0_server_all_succeed()
    {
        var dir = world.TempPath("py");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "x.txt"), new string('x', 3000));
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets Python pick a free port, and -u keeps its output unbuffered so that the line
        // naming the port arrives at once.
        foreach (var a in new[] { "-u", "-m", "http.server", "0", "--bind", "127.0.0.1", "--directory", dir }) start.ArgumentList.Add(a);
        using var python = Process.Start(start)!;
        try
        {
            // Blocks until the server has printed its port. A null line means the output ended
            // first, and the error stream then explains why.
            var line = python.StandardOutput.ReadLine() ?? throw new InvalidOperationException(python.StandardError.ReadToEnd());
            var port = System.Text.RegularExpressions.Regex.Match(line, @"port (\d+)").Groups[1].Value;
            var url = $"http://127.0.0.1:{port}/x.txt";

            var answers = new string?[400];
            Parallel.For(0, answers.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 },
                i =>
                {
                    // A failure is stored under its own index instead of ending the loop, so the
                    // assertion can count the failures and print the first two.
                    try
                    {
                        using var r = HttpClients.For(null, 0).Send(new HttpRequestMessage(HttpMethod.Get, url), HttpCompletionOption.ResponseContentRead);
                        answers[i] = new StreamReader(r.Content.ReadAsStream()).ReadToEnd();
                    }
                    catch (Exception e) { answers[i] = "ERR " + e; }
                });

            Assert.True(answers.All(a => a?.Length == 3000),
                $"{answers.Count(a => a?.Length != 3000)} of {answers.Length} failed:\n" + string.Join("\n", answers.Where(a => a?.Length != 3000).Take(2)));
        }
        finally
        {
            // The server runs until it is killed, so this must also happen when the assertion
            // fails.
            python.Kill();
            python.WaitForExit();
        }
    }
}
