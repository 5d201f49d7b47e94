/*
 * Builds an outgoing packet in its constructor, numbering it from a static counter that all
 * instances share.
 */
using Velmor.Lua;

namespace VelmorFramework.Network.Standard;

/// <summary>A request without routing fields: command, request id, content.</summary>
public sealed class Request : PacketRequest
{
    private static int idGenerator;

    public Request() { }

    public Request(string command, string content)
    {
        // Runs before the increment, so a throw here uses up no id.
        CommandField(command, content);
        // Unless LastId was set, ids start at 1; int.MaxValue wraps to int.MinValue without an
        // exception.
        OpenBuffer(unchecked(++idGenerator), command);
        Encode(command, content);
    }

    public void Encode(string command, string content)
    {
        byte[] field = CommandField(command, content);
        WriteBytes(field);
        WriteInt(requestId);
        WriteString(content);
    }

    internal static int LastId { get => idGenerator; set => idGenerator = value; }
}
