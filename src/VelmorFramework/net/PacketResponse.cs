using System.Text;
using Velmor.Lua;

namespace VelmorFramework.Network;

/// <summary>The decoded fields shared by both response forms, and the ways scripts read the content.</summary>
public abstract class PacketResponse
{
    protected string command;
    protected int requestId;
    // May be a slice of an array shared by the frames of one read: the connection cuts responses out of each read
    // without an array per frame. Scripts asking for the bytes get an array of their own, made once.
    protected ArraySegment<byte> content;

    protected PacketResponse()
    {
        command = "";
        content = ArraySegment<byte>.Empty;
    }

    /// <summary>Each field stored once: the connection makes one of these per frame.</summary>
    private protected PacketResponse(string command, int requestId, ArraySegment<byte> content)
    {
        this.command = command;
        this.requestId = requestId;
        this.content = content;
    }

    protected static string ReadCommand(BigEndianReader reader)
    {
        Span<byte> field = stackalloc byte[PacketRequest.CommandFieldLength];
        reader.ReadExactly(field);
        // NUL characters are exactly the zero bytes in UTF-8, so trimming bytes equals trimming the text.
        field = field.Trim((byte)0);
        return field.IsEmpty ? "" : Encoding.UTF8.GetString(field);
    }

    protected static void CheckLength(int dataLen, int headerLength)
    {
        if (dataLen < headerLength)
            throw new ArgumentException($"payload of {dataLen} bytes is shorter than the {headerLength}-byte response header", nameof(dataLen));
    }

    public string GetCommand() => command;

    public int GetRequestId() => requestId;

    /// <summary>
    /// Milliseconds from handing the request with this response's id to the socket to reading this response, both
    /// timed on the connection's own threads (so frame times do not count); -1 when no such request was sent.
    /// </summary>
    public double GetRoundTripMs() => RoundTripMs;

    internal double RoundTripMs { get; set; } = -1;

    /// <summary>The raw content bytes (for scripts that carry binary data).</summary>
    public byte[] GetContentBytes()
    {
        if (content.Offset != 0 || content.Count != content.Array!.Length) content = content.ToArray();
        return content.Array!;
    }

    public string GetContent() => Encoding.UTF8.GetString(content);

    public string GetUnCompressContent()
    {
        try
        {
            return Encoding.UTF8.GetString(ZlibContent.Inflate(GetContentBytes()));
        }
        catch (Exception e)
        {
            Log.Instance.errorFormat("uncompress error, command:{0}, content:{1}", e, command, Convert.ToBase64String(content.AsSpan()));
            return "";
        }
    }

    public void Print()
    {
        Log.Instance.info("-------Print Reponse Start-----------------");
        Log.Instance.infoFormat("requestId:{0}", requestId);
        Log.Instance.infoFormat("command:{0}", command);
        Log.Instance.infoFormat("content:{0}", GetContent());
        Log.Instance.info("-------Print Reponse End-------------------");
    }
}
