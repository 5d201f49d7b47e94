using System.Text;

namespace VelmorFramework.Network;

/// <summary>The multipart form body of file uploads: boundary, field blocks, file head, file bytes, closing line.</summary>
public static class MultipartBody
{
    public const string FileFieldName = "fileName";

    /// <summary>"----" and the local time in ticks, lowercase hexadecimal.</summary>
    public static string NewBoundary() => "----" + DateTime.Now.Ticks.ToString("x");

    public static string ContentType(string boundary) => string.Format("multipart/form-data; boundary={0}", boundary);

    /// <summary>Opening boundary line, one block per field in the order given, and the file part head.</summary>
    public static byte[] Head(string boundary, IEnumerable<KeyValuePair<string, string>>? fields, string fileName)
    {
        var text = new StringBuilder();
        string boundaryLine = "--" + boundary + "\r\n";
        text.Append(boundaryLine);
        if (fields != null)
        {
            foreach (var (name, value) in fields)
            {
                text.Append("Content-Disposition: form-data; name=\"").Append(name).Append("\"\r\n");
                text.Append("\r\n");
                text.Append(value).Append("\r\n");
                text.Append(boundaryLine);
            }
        }
        text.Append("Content-Disposition: form-data; name=\"").Append(FileFieldName).Append("\"; filename=\"")
            .Append(fileName).Append("\"\r\n");
        text.Append("Content-Type: application/octet-stream\r\n");
        text.Append("\r\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    public static byte[] Closing(string boundary) => Encoding.UTF8.GetBytes("\r\n--" + boundary + "--\r\n");
}
