using System.Text;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework.Network;

/// <summary>The outcome of one HTTP request: a status (or -1), the body bytes, or a text result.</summary>
public sealed class HTTPResponse
{
    private int statusCode;
    private readonly byte[]? responseBytes;
    private string? error;

    public HTTPResponse() { }

    public HTTPResponse(byte[]? content) => responseBytes = content;

    public int StatusCode { get => statusCode; set => statusCode = value; }

    public string? Error { get => error; set => error = value; }

    public byte[]? ResponseBytes => responseBytes;

    public string? GetResponseText() => responseBytes == null ? null : Encoding.UTF8.GetString(responseBytes);

    /// <summary>
    /// Writes the body to a file of the "StreamingAssets" folder under the data path. The name must stay inside
    /// that folder: a name that climbs out of it is refused, since it may come from a server.
    /// </summary>
    public void SaveResponseToFile(string fileName)
    {
        if (responseBytes == null) return;
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        string folder = Path.GetFullPath(Application.DataPath + "/StreamingAssets");
        string target = Path.GetFullPath(Path.Combine(folder, fileName));
        if (!target.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"file name \"{fileName}\" leaves the StreamingAssets folder", nameof(fileName));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, responseBytes);
    }
}
