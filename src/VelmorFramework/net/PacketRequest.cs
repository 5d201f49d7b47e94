using System.Text;
using Velmor.Lua;

namespace VelmorFramework.Network;

/// <summary>
/// The payload builder shared by both request forms: a growable buffer, a big-endian writer over it,
/// and the append operations scripts use after the fixed fields.
/// </summary>
public abstract class PacketRequest
{
    public const int CommandFieldLength = 32;

    protected MemoryStream? stream;
    protected BigEndianWriter? writer;
    protected BigEndianReader? reader;
    protected int requestId = -1;
    protected string? command;

    protected PacketRequest() { }

    /// <summary>Checks the arguments before anything is created, so a rejected request takes no id.</summary>
    protected static byte[] CommandField(string command, string content)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(content);
        int byteCount = Encoding.UTF8.GetByteCount(command);
        if (byteCount > CommandFieldLength)
            throw new ArgumentException($"command \"{command}\" is {byteCount} UTF-8 bytes; the field holds {CommandFieldLength}", nameof(command));
        var field = new byte[CommandFieldLength];
        Encoding.UTF8.GetBytes(command, field);
        return field;
    }

    protected void OpenBuffer(int id, string command)
    {
        stream = new MemoryStream();
        writer = new BigEndianWriter(stream);
        requestId = id;
        this.command = command;
    }

    private BigEndianWriter Writer =>
        writer ?? throw new InvalidOperationException(
            $"request {requestId} ({command ?? "no command"}) has no buffer: it was cleared, sent, or made without arguments");

    public void WriteByte(byte v) => Writer.Write(v);
    public void WriteShort(short v) => Writer.Write(v);
    public void WriteUShort(ushort v) => Writer.Write(v);
    public void WriteInt(int v) => Writer.Write(v);
    public void WriteLong(long v) => Writer.Write(v);
    public void WriteFloat(float v) => Writer.Write(v);
    public void WriteDouble(double v) => Writer.Write(v);
    public void WriteString(string v) => Writer.WriteUtf8(v ?? throw new ArgumentNullException(nameof(v)));
    public void WriteBytes(byte[] v) => Writer.Write(v ?? throw new ArgumentNullException(nameof(v)));

    public int GetRequestId() => requestId;

    public string? GetCommand() => command;

    public void Flush() => Writer.Flush();

    /// <summary>A copy of the payload built so far; the frame's length prefix is added by the connection.</summary>
    public byte[] ToBytes()
    {
        Writer.Flush();
        return stream!.ToArray();
    }

    /// <summary>The payload as one frame: its big-endian length, then the payload, built with a single copy.</summary>
    internal byte[] ToFrame()
    {
        Writer.Flush();
        int length = (int)stream!.Length;
        var frame = new byte[4 + length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, length);
        stream.GetBuffer().AsSpan(0, length).CopyTo(frame.AsSpan(4));
        return frame;
    }

    public void Clear()
    {
        writer?.Dispose();
        reader?.Dispose();
        stream?.Dispose();
        writer = null;
        reader = null;
        stream = null;
    }
}
