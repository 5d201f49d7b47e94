using System.Text;
using Velmor.Lua;

namespace VelmorFramework.Network;

/// <summary>The decoded fields shared by both response forms, and the ways scripts read the content.</summary>
public abstract class PacketResponse
{
    private string command;
    private int requestId;
    // The content is bytes [contentStart, contentStart + contentLength) of data, which on the connection's path
    // holds the content of every frame of one read: responses are cut out of a read without an array per frame.
    // Scripts asking for the bytes get an array of their own, made once.
    private byte[] data;
    private int contentStart;
    private int contentLength;

    protected PacketResponse()
    {
        command = "";
        data = [];
    }

    /// <summary>Each field stored once: the connection makes one of these per frame.</summary>
    private protected PacketResponse(string command, int requestId, byte[] data, int contentStart, int contentLength)
    {
        this.command = command;
        this.requestId = requestId;
        this.data = data;
        this.contentStart = contentStart;
        this.contentLength = contentLength;
    }

    /// <summary>Reads the command, the request id and <paramref name="contentLength"/> bytes of content.</summary>
    private protected void Read(BigEndianReader reader, int contentLength)
    {
        command = ReadCommand(reader);
        requestId = reader.ReadInt32();
        data = reader.ReadBytes(contentLength);
        contentStart = 0;
        this.contentLength = data.Length;
    }

    private static string ReadCommand(BigEndianReader reader)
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

    private ReadOnlySpan<byte> Content => data.AsSpan(contentStart, contentLength);

    public string GetCommand() => command;

    public int GetRequestId() => requestId;

    /// <summary>
    /// Milliseconds from handing the request with this response's id to the socket to reading this response, both
    /// timed on the connection's own threads (so frame times do not count); -1 when no such request was sent.
    /// </summary>
    public double GetRoundTripMs() => roundTripTicks < 0 ? -1 : TimeSpan.FromTicks(roundTripTicks).TotalMilliseconds;

    // In 100 ns ticks, so that a response is 8 bytes smaller than with a double: one is made per frame. Reaches
    // 214 s; a longer wait is given as that.
    private int roundTripTicks = -1;

    internal TimeSpan RoundTrip
    {
        set => roundTripTicks = (int)Math.Clamp(value.Ticks, 0, int.MaxValue);
    }

    /// <summary>The raw content bytes (for scripts that carry binary data).</summary>
    public byte[] GetContentBytes()
    {
        if (contentStart != 0 || contentLength != data.Length)
        {
            data = Content.ToArray();
            contentStart = 0;
        }
        return data;
    }

    public string GetContent() => Encoding.UTF8.GetString(Content);

    public string GetUnCompressContent()
    {
        try
        {
            return Encoding.UTF8.GetString(ZlibContent.Inflate(GetContentBytes()));
        }
        catch (Exception e)
        {
            Log.Instance.errorFormat("uncompress error, command:{0}, content:{1}", e, command, Convert.ToBase64String(Content));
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
