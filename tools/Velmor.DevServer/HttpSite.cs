/*
 * Serves files, uploads and test endpoints over HTTP on the loopback address. StartAsync builds
 * the whole application: a logging step around everything, static files, then the endpoints, with
 * a 404 for the rest. Only after the server has started are Port and HttpsPort read from the
 * addresses it bound. The endpoint methods work per request and share just the options and the
 * file provider, which /files and /cut both read from. DisposeAsync stops the application.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Velmor.DevServer;

/// <summary>
/// HTTP side: files with HEAD and byte ranges under /files/, a multipart upload that answers size and MD5,
/// and a few endpoints that let tests ask for a status, a delay, a cut-off body or a copy of what they sent.
/// </summary>
public sealed class HttpSite : IAsyncDisposable
{
    private readonly DevServerOptions options;
    private WebApplication? app;

    public HttpSite(DevServerOptions options) => this.options = options;

    public int Port { get; private set; }
    public int? HttpsPort { get; private set; }

    public async Task StartAsync()
    {
        // Must come before the file provider is made, which throws if its folder is missing.
        Directory.CreateDirectory(options.ContentRoot);
        Directory.CreateDirectory(options.UploadDir);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Lifts Kestrel's limit on the request body; the multipart limit set further down is a
            // separate one, and large uploads need both raised.
            k.Limits.MaxRequestBodySize = null;
            k.Listen(IPAddress.Loopback, options.HttpPort);
            if (options.HttpsPort is int tlsPort && options.HttpsCertificate != null)
                k.Listen(IPAddress.Loopback, tlsPort, l => l.UseHttps(options.HttpsCertificate));
        });
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(f => f.MultipartBodyLengthLimit = long.MaxValue);
        app = builder.Build();
        // Registered first so it surrounds the file handler and the endpoints. It logs after
        // next() returns, when the status and length of the answer are known.
        app.Use(async (context, next) =>
        {
            await next();
            options.Log($"http {context.Request.Method} {context.Request.Path}{context.Request.QueryString} range={context.Request.Headers.Range} req={context.Request.ContentLength} -> {context.Response.StatusCode} {context.Response.ContentLength}");
        });

        var files = new PhysicalFileProvider(Path.GetFullPath(options.ContentRoot));
        // Handles HEAD and byte ranges itself. Files with an unknown extension are served as plain
        // bytes; without that setting they would end in the 404 fallback.
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = "/files",
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });

        // Upload only returns a result; executing it here is what writes the answer.
        app.MapPost("/upload", async (HttpContext c) => await (await Upload(c)).ExecuteAsync(c));
        app.MapPost("/echo", Echo);
        app.MapMethods("/status/{code:int}", ["GET", "HEAD", "POST", "PUT", "DELETE"], Status);
        app.MapMethods("/delay/{ms:int}", ["GET", "HEAD", "POST"], async (int ms, HttpContext c) =>
        {
            // A client that hangs up ends the wait early, and nothing is written to it.
            try { await Task.Delay(ms, c.RequestAborted); } catch (OperationCanceledException) { return; }
            c.Response.ContentType = "text/plain";
            await c.Response.WriteAsync("ok");
        });
        app.MapMethods("/cut/{**path}", ["GET", "HEAD"], (string path, HttpContext c) => CutOff(files, path, c));
        app.MapFallback((HttpContext c) => Results.Text($"no such resource {c.Request.Path}", statusCode: 404));

        await app.StartAsync();
        // Read after the start because a configured port of 0 is replaced by the real one only
        // when the socket is bound.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        foreach (string address in addresses)
        {
            var uri = new Uri(address);
            if (uri.Scheme == "https") HttpsPort = uri.Port; else Port = uri.Port;
        }
        options.Log($"http listening on 127.0.0.1:{Port}" + (HttpsPort is int p ? $", https on {p}" : ""));
    }

    private async Task<IResult> Upload(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
            return Results.Text("upload needs a multipart/form-data body", statusCode: 400);
        IFormCollection form;
        // The whole form is read before anything is stored, so a broken body answers 400 and
        // leaves no file behind.
        try { form = await context.Request.ReadFormAsync(); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Results.Text("unreadable multipart body: " + e.Message, statusCode: 400);
        }
        var fields = new JsonObject();
        // A field sent several times becomes one string with its values joined by commas.
        foreach (var field in form) fields[field.Key] = field.Value.ToString();
        var stored = new JsonArray();
        foreach (IFormFile file in form.Files)
        {
            // Only the last path segment of the announced name is used, so an upload cannot escape the folder.
            string name = Path.GetFileName(file.FileName.Replace('\\', '/'));
            // For example "a\b.txt" gives "b.txt", while "a/" leaves an empty name and is stored
            // as "upload.bin".
            if (name.Length == 0 || name == "." || name == "..") name = "upload.bin";
            // An existing file of that name is overwritten, also by a second file of the same name
            // within one upload.
            string target = Path.Combine(options.UploadDir, name);
            // Fed with the same chunks that are written, so the sum is ready after one pass
            // without holding the file in memory.
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            await using (var input = file.OpenReadStream())
            await using (var output = File.Create(target))
            {
                var buffer = new byte[81920];
                int n;
                while ((n = await input.ReadAsync(buffer)) > 0)
                {
                    md5.AppendData(buffer, 0, n);
                    await output.WriteAsync(buffer.AsMemory(0, n));
                }
            }
            stored.Add(new JsonObject
            {
                ["field"] = file.Name,
                ["name"] = name,
                ["size"] = file.Length,
                ["md5"] = Convert.ToHexStringLower(md5.GetHashAndReset()),
            });
        }
        var answer = new JsonObject { ["fields"] = fields, ["files"] = stored };
        if (stored.Count > 0)
        {
            // The first file's values are repeated at the top level. A JSON node can have only one
            // parent, so they must be cloned; assigning them directly would throw.
            answer["size"] = stored[0]!["size"]!.DeepClone();
            answer["md5"] = stored[0]!["md5"]!.DeepClone();
        }
        // Lets a test choose the answer's status after a real upload: ?status=503 answers 503,
        // while 700 or no number answers 200. The files are stored either way.
        int status = int.TryParse(context.Request.Query["status"].ToString(), out int s) && s is >= 200 and < 600 ? s : 200;
        options.Log($"upload stored {stored.Count} file(s), answering {status}");
        return Results.Text(answer.ToJsonString(), "application/json", statusCode: status);
    }

    // Answers what it got, so clients can be checked byte for byte against a real HTTP parser.
    private static async Task Echo(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        context.Response.Headers["X-Echo-Content-Type"] = context.Request.ContentType ?? "";
        context.Response.Headers["X-Echo-Content-Length"] = context.Request.ContentLength?.ToString() ?? "";
        context.Response.ContentType = "application/octet-stream";
        // Setting the length makes the answer go out with a Content-Length instead of in chunks.
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.ToArray());
    }

    private static async Task Status(int code, HttpContext context)
    {
        // The route accepts any integer, so a code such as 700 is answered as 400.
        if (code is < 100 or > 599) code = 400;
        // Reads the sent body to its end first, so the client can finish sending before it gets
        // the status.
        if (HttpMethods.IsPost(context.Request.Method) || HttpMethods.IsPut(context.Request.Method))
            await context.Request.Body.CopyToAsync(Stream.Null);
        context.Response.StatusCode = code;
        // These statuses carry no body, and the server would reject an attempt to write one.
        if (code is 204 or 304 or < 200) return;
        context.Response.ContentType = "text/plain";
        await context.Response.WriteAsync($"status {code}");
    }

    // Declares the whole file (or range) and stops after ?after=N bytes by dropping the connection.
    private static async Task CutOff(IFileProvider files, string path, HttpContext context)
    {
        IFileInfo info = files.GetFileInfo(path);
        if (!info.Exists || info.IsDirectory)
        {
            context.Response.StatusCode = 404;
            return;
        }
        long from = 0;
        // Only a single range with a start inside the file counts, and its end is not used:
        // "bytes=10-19" of 100 bytes answers 10-99/100. A suffix range such as "bytes=-5" has no
        // start and gets the whole file with 200.
        if (RangeHeaderValue.TryParse(context.Request.Headers.Range.ToString(), out var range) && range.Ranges.Count == 1
            && range.Ranges.First().From is long f && f < info.Length)
        {
            from = f;
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {from}-{info.Length - 1}/{info.Length}";
        }
        // Promises everything from the start position on; the client recognises the cut because
        // fewer bytes arrive.
        context.Response.ContentLength = info.Length - from;
        context.Response.ContentType = "application/octet-stream";
        if (HttpMethods.IsHead(context.Request.Method)) return;
        // Without a number, half of the promised bytes are sent: 1000 bytes from 200 on stop after
        // 400.
        long after = long.TryParse(context.Request.Query["after"].ToString(), out long a) ? a : (info.Length - from) / 2;
        await using Stream input = info.CreateReadStream();
        input.Seek(from, SeekOrigin.Begin);
        // At least 1 byte so that after=0 still gives a valid buffer, and at most 64 KB however
        // large the number is.
        var buffer = new byte[(int)Math.Min(Math.Max(after, 1), 64 * 1024)];
        long sent = 0;
        while (sent < after)
        {
            int n = await input.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, after - sent)));
            // The file ended before the requested count; all of it was sent, and the connection is
            // still dropped below.
            if (n == 0) break;
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, n));
            sent += n;
        }
        // Pushes out bytes that may still be buffered, which the abort would discard.
        await context.Response.Body.FlushAsync();
        // A reset drops whatever the peer has not read yet; give it the sent bytes before cutting.
        await Task.Delay(300);
        context.Abort();
    }

    public async ValueTask DisposeAsync()
    {
        // Without a StartAsync there is no application, and disposing does nothing.
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
