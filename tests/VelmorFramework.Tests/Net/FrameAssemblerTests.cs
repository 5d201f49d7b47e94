/*
 * Checks that FrameAssembler turns a byte stream back into the messages that were framed into it.
 * Frame builds the wire bytes of a Sent record, the tests feed them to Append, and the callback
 * given to the constructor collects finished responses in a list. The main theory compares
 * response count, leftover bytes and content after cutting each stream at the sizes from
 * ReadSizes. Two further tests pin down who sees changes to a content array and how an
 * out-of-range length prefix fails.
 */
using System.Buffers.Binary;
using System.Text;
using Velmor;
using VelmorFramework.Network;
using ClusterResponse = VelmorFramework.Network.Cluster.Response;

namespace VelmorFramework.Tests.Net;

/// <summary>
/// The receive buffer without a socket: one stream cut into reads of every size, through one read buffer that is
/// overwritten after each read, as the connection does. What a callback kept must still read as sent.
/// </summary>
public class FrameAssemblerTests
{
    public sealed record Sent(string Command, int RequestId, byte[] Content);

    /// <summary>
    /// The length prefix counts what follows it, not its own 4 bytes. Then come 1 byte, 32 bytes of
    /// command and 4 bytes of request id, so content starts at 41 and a frame without content is 41
    /// bytes long.
    /// </summary>
    private static byte[] Frame(Sent frame)
    {
        var wire = new byte[4 + ClusterResponse.HeaderLength + frame.Content.Length];
        BinaryPrimitives.WriteInt32BigEndian(wire, wire.Length - 4);
        wire[4] = 1;
        // A shorter command is followed by the zeros of the new array; one longer than 32 UTF-8
        // bytes makes GetBytes throw.
        Encoding.UTF8.GetBytes(frame.Command, wire.AsSpan(5, 32));
        BinaryPrimitives.WriteInt32BigEndian(wire.AsSpan(37), frame.RequestId);
        frame.Content.CopyTo(wire, 41);
        return wire;
    }

    /// <summary>
    /// Mixes empty content, a multi-byte command, the ids -1 and int.MaxValue, and a 0xFF byte that
    /// is not valid UTF-8, which is why content is later compared both as text and as bytes.
    /// </summary>
    private static readonly Sent[] Mixed =
    [
        new("login", 1, Encoding.UTF8.GetBytes("""{"ok":true}""")),
        new("ping", 2, []),
        new("login", 3, [0, 1, 2, 0xFF]),
        new("灯笼", -1, Encoding.UTF8.GetBytes("港")),
        new("chat", int.MaxValue, Encoding.UTF8.GetBytes(new string('x', 300))),
        new("chat", 5, Encoding.UTF8.GetBytes("last")),
    ];

    public static TheoryData<string, Sent[]> Streams => new()
    {
        { "mixed sizes and commands", Mixed },
        { "one frame larger than a read", [new("big", 9, Enumerable.Range(0, 20_000).Select(i => (byte)i).ToArray())] },
        { "headers only", [new("a", 1, []), new("b", 2, []), new("a", 3, [])] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Every_cut_of_the_stream_gives_the_same_frames_and_keeps_only_the_unfinished_tail(string _, Sent[] sent)
    {
        byte[] wire = [.. sent.SelectMany(Frame)];
        // Lengths become running totals in the loop below: the first two mixed frames take 52 and
        // 41 bytes, so they end at 52 and 93.
        int[] frameEnds = sent.Select(Frame).Select(f => f.Length).ToArray();
        for (int i = 1; i < frameEnds.Length; i++) frameEnds[i] += frameEnds[i - 1];

        foreach (int readSize in ReadSizes(wire.Length))
        {
            var kept = new List<ClusterResponse>();
            var assembler = new FrameAssembler(kept.Add);
            byte[] readBuffer = new byte[readSize];
            for (int at = 0; at < wire.Length; at += readSize)
            {
                int n = Math.Min(readSize, wire.Length - at);
                wire.AsSpan(at, n).CopyTo(readBuffer);
                assembler.Append(readBuffer, n);
                // The next read lands in the same buffer.
                readBuffer.AsSpan().Fill(0xEE);

                int received = at + n;
                // A frame is due as soon as its last byte is in. With 60 bytes of the mixed stream
                // received, only the frame ending at 52 is complete, so one response must be out
                // and 8 bytes still buffered.
                int complete = frameEnds.Count(end => end <= received);
                Assert.Equal(complete, kept.Count);
                Assert.Equal(received - (complete == 0 ? 0 : frameEnds[complete - 1]), assembler.Buffered);
            }

            Assert.Equal(sent.Length, kept.Count);
            for (int i = 0; i < sent.Length; i++)
            {
                Assert.Equal(sent[i].Command, kept[i].GetCommand());
                Assert.Equal(sent[i].RequestId, kept[i].GetRequestId());
                Assert.Equal(Encoding.UTF8.GetString(sent[i].Content), kept[i].GetContent());
                Assert.Equal(sent[i].Content, kept[i].GetContentBytes());
            }
        }
    }

    /// <summary>
    /// Sizes up to 80 put cuts inside the prefix, the command, the id and the content. Sizes beyond
    /// the stream are dropped, and Distinct removes a stream length that is already listed.
    /// </summary>
    private static IEnumerable<int> ReadSizes(int streamLength) =>
        Enumerable.Range(1, 80).Concat([127, 4096, SocketTcp.MAX_READ, streamLength]).Where(n => n <= streamLength).Distinct();

    [Fact]
    public void Content_bytes_asked_for_are_the_responses_own()
    {
        var kept = new List<ClusterResponse>();
        var assembler = new FrameAssembler(kept.Add);
        byte[] read = [.. Frame(new("a", 1, [1, 2, 3])), .. Frame(new("b", 2, [4, 5]))];
        assembler.Append(read, read.Length);

        byte[] first = kept[0].GetContentBytes();
        first[0] = 99;
        // Repeated calls return one array, so the caller's 99 stays visible on this response,
        // while the neighbour that came from the same read keeps its own bytes.
        Assert.Same(first, kept[0].GetContentBytes());
        Assert.Equal([4, 5], kept[1].GetContentBytes());
        Assert.Equal([99, 2, 3], kept[0].GetContentBytes());
    }

    public static TheoryData<string, int> BrokenLengths => new()
    {
        { "one byte short of the header", ClusterResponse.HeaderLength - 1 },
        { "zero", 0 },
        { "negative", -1 },
        { "past the cap", NetSettings.DefaultMaxFramePayload + 1 },
    };

    [Theory]
    [MemberData(nameof(BrokenLengths))]
    public void A_broken_length_fails_once_its_prefix_is_in_after_the_frames_before_it(string _, int length)
    {
        TestWorld.Fresh();
        byte[] good = Frame(new("ok", 7, [1]));
        byte[] prefix = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(prefix, length);
        byte[] wire = [.. good, .. prefix, 0, 0];

        // Whole, and with the broken prefix split over two reads behind a buffered partial frame.
        foreach (int cut in new[] { wire.Length, good.Length - 3, good.Length + 2 })
        {
            // The good frame is 42 bytes and the wire 48, so the cuts fall at 48, 39 and 44: the
            // failure comes from the first Append in the first case and from the second Append in
            // the others. The good frame must be delivered before the exception each time.
            var kept = new List<ClusterResponse>();
            var assembler = new FrameAssembler(kept.Add);
            var e = Assert.Throws<InvalidDataException>(() =>
            {
                assembler.Append(wire[..cut], cut);
                assembler.Append(wire[cut..], wire.Length - cut);
            });
            Assert.Equal($"frame payload length {length} is outside {ClusterResponse.HeaderLength}..{NetSettings.DefaultMaxFramePayload}", e.Message);
            Assert.Equal(7, Assert.Single(kept).GetRequestId());
        }
    }
}
