/*
 * Pins the byte layout of cluster and standard packets and the handling of zlib content, without
 * any socket. Requests are built and compared byte by byte, while responses are decoded from
 * payloads that ClusterPayload assembles by hand, so an error shared by writer and reader can't
 * hide. Request ids come from static LastId counters, which a test must reset before it expects
 * particular numbers. The inflate limit in NetSettings is static as well, and the test that lowers
 * it puts it back.
 */
using System.Buffers.Binary;
using System.Text;
using ClusterRequest = VelmorFramework.Network.Cluster.Request;
using ClusterResponse = VelmorFramework.Network.Cluster.Response;
using StandardRequest = VelmorFramework.Network.Standard.Request;
using StandardResponse = VelmorFramework.Network.Standard.Response;
using VelmorFramework.Network;

namespace VelmorFramework.Tests.Net;

public class PacketCodecTests
{
    // zlib.compress(b'{"msg":"h\xc3\xa9llo w\xc3\xb6rld","n":[1,2,3]}') from python, and the same data as raw
    // deflate and with a preset dictionary.
    private const string PlainText = "{\"msg\":\"héllo wörld\",\"n\":[1,2,3]}";
    private const string ZlibHex = "789cab56ca2d4e57b252ca38bc3227275fa1fcf0b6a29c14251da53c25ab68431d231de3d85a00eb210c2d";
    private const string RawDeflateHex = "ab56ca2d4e57b252ca38bc3227275fa1fcf0b6a29c14251da53c25ab68431d231de3d85a00";
    private const string DictionaryHex = "78f902970148ab56ca2d4e57b252ca38bc3227275fa1fcf0b6a29c14251da53c25ab68431d231de3d85a00eb210c2d";

    /// <summary>
    /// Puts the length prefix in front: four bytes, big-endian, counting the payload but not the
    /// prefix itself.
    /// </summary>
    private static byte[] Frame(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>
    /// Also asserts that the reader consumed exactly the payload, so a decoder that stops early or
    /// runs into the next packet fails in the tests that use this helper.
    /// </summary>
    private static ClusterResponse DecodeCluster(byte[] payload)
    {
        using var ms = new MemoryStream(payload);
        var response = new ClusterResponse(new BigEndianReader(ms), payload.Length);
        Assert.Equal(payload.Length, ms.Position);
        return response;
    }

    /// <summary>
    /// Builds a response payload: marker at 0, command in bytes 1 to 32, request id at 33, content
    /// from 37. A fresh array is zeroed, which supplies the padding behind a short command. Unlike
    /// a cluster request, it has no two integers between marker and command.
    /// </summary>
    private static byte[] ClusterPayload(string command, int requestId, byte[] content, byte marker = 1)
    {
        var payload = new byte[37 + content.Length];
        payload[0] = marker;
        Encoding.UTF8.GetBytes(command, payload.AsSpan(1, 32));
        BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(33), requestId);
        content.CopyTo(payload, 37);
        return payload;
    }

    [Fact]
    public void Worked_example_is_51_bytes_on_the_wire()
    {
        ClusterRequest.LastId = 0;
        var request = new ClusterRequest(2, 7, "ping", "{}");
        byte[] wire = Frame(request.ToBytes());

        // The prefix 0x2F is 47: marker 1, two integers 8, command 32, request id 4 and content 2.
        // With the 4 prefix bytes that makes 51. "ping" fills 4 of the 32 command bytes, and the
        // 28 zeros fill the rest.
        var expected = new List<byte> { 0, 0, 0, 0x2F, 0x01, 0, 0, 0, 2, 0, 0, 0, 7, 0x70, 0x69, 0x6E, 0x67 };
        expected.AddRange(new byte[28]);
        expected.AddRange([0, 0, 0, 1, 0x7B, 0x7D]);
        Assert.Equal(expected.ToArray(), wire);
        Assert.Equal(1, request.GetRequestId());
        Assert.Equal("ping", request.GetCommand());
    }

    /// <summary>
    /// The two counters advance independently. A parameterless request has id -1 and takes no
    /// number, and a constructor that rejects its command takes none either, which is why "c" gets
    /// 3 right after the failed attempt.
    /// </summary>
    [Fact]
    public void Each_class_counts_its_own_ids_and_a_made_request_takes_one_even_unsent()
    {
        ClusterRequest.LastId = 0;
        StandardRequest.LastId = 0;
        Assert.Equal(1, new ClusterRequest(1, 1, "a", "").GetRequestId());
        Assert.Equal(1, new StandardRequest("a", "").GetRequestId());
        Assert.Equal(2, new ClusterRequest(1, 1, "b", "").GetRequestId());
        Assert.Equal(-1, new ClusterRequest().GetRequestId());
        Assert.Throws<ArgumentException>(() => new ClusterRequest(1, 1, new string('x', 33), ""));
        Assert.Equal(3, new ClusterRequest(1, 1, "c", "").GetRequestId());

        // The counter wraps instead of throwing on overflow, so ids can be negative and code must
        // not treat a negative id as invalid.
        ClusterRequest.LastId = int.MaxValue;
        Assert.Equal(int.MinValue, new ClusterRequest(1, 1, "wrap", "").GetRequestId());
    }

    public static TheoryData<string, bool> Commands => new()
    {
        { new string('c', 32), true },
        { new string('c', 33), false },
        { new string('é', 16), true },      // 32 bytes
        { new string('中', 11), false },     // 33 bytes in 11 characters
        { "", true },
    };

    /// <summary>
    /// The limit is 32 encoded bytes, not characters: eleven three-byte characters make 33 bytes
    /// and are refused by both request classes, while a command of exactly 32 bytes has no
    /// terminator and must still decode whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void Command_length_is_measured_in_utf8_bytes(string command, bool accepted)
    {
        if (!accepted)
        {
            Assert.Throws<ArgumentException>(() => new ClusterRequest(1, 1, command, ""));
            Assert.Throws<ArgumentException>(() => new StandardRequest(command, ""));
            return;
        }
        byte[] payload = new ClusterRequest(1, 1, command, "").ToBytes();
        // With empty content only the header is left: 1 + 4 + 4 + 32 + 4 = 45 bytes. The command
        // starts at byte 9, behind the marker and the two integers.
        Assert.Equal(45, payload.Length);
        Assert.Equal(command, DecodeCluster(ClusterPayload(command, 5, [])).GetCommand());
        Assert.Equal(Encoding.UTF8.GetBytes(command), payload.AsSpan(9, 32).TrimEnd((byte)0).ToArray());
    }

    /// <summary>
    /// ThrowsAny also accepts derived types such as ArgumentNullException, so the exact exception
    /// class is left open.
    /// </summary>
    [Fact]
    public void Null_command_or_content_is_an_argument_error()
    {
        Assert.ThrowsAny<ArgumentException>(() => new ClusterRequest(1, 1, null!, ""));
        Assert.ThrowsAny<ArgumentException>(() => new ClusterRequest(1, 1, "a", null!));
        Assert.ThrowsAny<ArgumentException>(() => new StandardRequest(null!, "x"));
    }

    [Fact]
    public void Standard_layout_and_appended_fields_follow_the_content()
    {
        StandardRequest.LastId = 0;
        var request = new StandardRequest("login", "é");
        // The standard header is 36 bytes, the command and the id, with no marker or extra
        // integers. "é" adds two UTF-8 bytes, giving 38.
        Assert.Equal(38, request.ToBytes().Length);
        request.WriteInt(0x01020304);
        request.WriteShort(-2);
        request.WriteUShort(0xFFFE);
        request.WriteLong(1);
        request.WriteFloat(1.5f);
        request.WriteDouble(-2.25);
        request.WriteByte(9);
        request.WriteString("z");
        request.WriteBytes([7, 8]);
        // Reading the bytes twice must give the same result, so ToBytes neither consumes nor
        // closes the request.
        byte[] a = request.ToBytes(), b = request.ToBytes();
        Assert.Equal(a, b);
        Assert.Equal("login", Encoding.UTF8.GetString(a.AsSpan(0, 32).TrimEnd((byte)0)));
        Assert.Equal(1, BinaryPrimitives.ReadInt32BigEndian(a.AsSpan(32)));
        Assert.Equal([0xC3, 0xA9], a[36..38]);
        // Appended values are big-endian and carry no tags or lengths: the string "z" is the
        // single byte 7A. The short -2 and the unsigned 0xFFFE share the same two bytes, so a
        // reader has to know the field types and their order.
        Assert.Equal(
            Convert.FromHexString("01020304" + "FFFE" + "FFFE" + "0000000000000001" + "3FC00000" + "C002000000000000" + "09" + "7A" + "0708"),
            a[38..]);
        Assert.Equal(36, new StandardRequest("x", "").ToBytes().Length);
    }

    /// <summary>
    /// Clear ends the life of a request: later writes and ToBytes throw, but a second Clear is
    /// allowed. A parameterless request has nothing to write out either.
    /// </summary>
    [Fact]
    public void A_cleared_or_empty_request_cannot_be_written()
    {
        var request = new ClusterRequest(1, 2, "a", "b");
        request.Clear();
        Assert.Throws<InvalidOperationException>(() => request.WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => request.ToBytes());
        request.Clear();
        Assert.Throws<InvalidOperationException>(() => new StandardRequest().ToBytes());
    }

    [Fact]
    public void Responses_decode_their_fields_and_ignore_the_marker()
    {
        var response = DecodeCluster(ClusterPayload("abc", -5, Encoding.UTF8.GetBytes("hi ✓"), marker: 0xEE));
        Assert.Equal("abc", response.GetCommand());
        Assert.Equal(-5, response.GetRequestId());
        Assert.Equal("hi ✓", response.GetContent());

        // Dropping the marker byte turns the cluster payload into the standard layout. The zero
        // bytes in front of "abc" show that command padding is stripped at the start as well as at
        // the end.
        byte[] std = ClusterPayload("\0\0abc", 3, [0x41])[1..];
        using var ms = new MemoryStream(std);
        var s = new StandardResponse(new BigEndianReader(ms), std.Length);
        Assert.Equal(("abc", 3, "A"), (s.GetCommand(), s.GetRequestId(), s.GetContent()));
    }

    /// <summary>
    /// The smallest payloads are 37 bytes for cluster and 36 for standard, so 36 and 35 are each
    /// one short. The length is checked before anything is read, which leaves the stream at
    /// position 0.
    /// </summary>
    [Theory]
    [InlineData(36, false)]
    [InlineData(35, true)]
    [InlineData(-1, false)]
    public void A_payload_shorter_than_the_header_is_an_argument_error(int length, bool standard)
    {
        using var ms = new MemoryStream(new byte[64]);
        var reader = new BigEndianReader(ms);
        Assert.Throws<ArgumentException>(() => standard ? new StandardResponse(reader, length) : (object)new ClusterResponse(reader, length));
        Assert.Equal(0, ms.Position);
    }

    /// <summary>
    /// Both readings give empty text, so a caller of GetUnCompressContent can't tell an empty
    /// answer from one that failed to inflate.
    /// </summary>
    [Fact]
    public void Empty_content_reads_as_empty_text_and_fails_to_inflate()
    {
        var response = DecodeCluster(ClusterPayload("e", 1, []));
        Assert.Equal("", response.GetContent());
        Assert.Equal("", response.GetUnCompressContent());
    }

    [Fact]
    public void Zlib_content_from_a_foreign_compressor_inflates()
    {
        var response = DecodeCluster(ClusterPayload("z", 1, Convert.FromHexString(ZlibHex)));
        Assert.Equal(PlainText, response.GetUnCompressContent());
        // Inflating our own output as well covers the compressor, whose bytes need not equal the
        // foreign ones.
        byte[] ours = ZlibContent.Deflate(Encoding.UTF8.GetBytes(PlainText));
        Assert.Equal(PlainText, Encoding.UTF8.GetString(ZlibContent.Inflate(ours)));
    }

    public static TheoryData<string, string> BrokenStreams()
    {
        byte[] good = Convert.FromHexString(ZlibHex);
        byte[] badAdler = (byte[])good.Clone();
        badAdler[^1] ^= 1;
        byte[] badData = (byte[])good.Clone();
        badData[8] ^= 0x55;
        // The damage covers the header, the data and the checksum. Cutting two bytes leaves half a
        // trailer, and cutting four removes it while the deflate data stays complete; both must be
        // refused. The wrong checksum with two bytes behind it shows that a tail does not switch
        // the check off.
        return new()
        {
            { "raw deflate", RawDeflateHex },
            { "preset dictionary", DictionaryHex },
            { "Adler-32 mismatch", Convert.ToHexString(badAdler) },
            { "corrupt deflate data", Convert.ToHexString(badData) },
            { "trailer cut short", Convert.ToHexString(good[..^2]) },
            { "stream cut in half", Convert.ToHexString(good[..(good.Length / 2)]) },
            { "trailer damaged behind trailing bytes", Convert.ToHexString([.. badAdler, 0x00, 0x01]) },
            { "stream cut in half behind no trailer", Convert.ToHexString(good[..(good.Length - 4)]) },
        };
    }

    /// <summary>
    /// The same failure shows in two ways: Inflate throws, while the response method turns it into
    /// empty text.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void Broken_zlib_content_is_an_uncompress_error_not_text(string _, string hex)
    {
        var response = DecodeCluster(ClusterPayload("z", 1, Convert.FromHexString(hex)));
        Assert.Equal("", response.GetUnCompressContent());
        Assert.ThrowsAny<Exception>(() => ZlibContent.Inflate(Convert.FromHexString(hex)));
    }

    public static TheoryData<string, string> StreamsWithMoreBytes => new()
    {
        // The trailer is where the deflate data ends, wherever the content ends: these all inflate.
        { "one zero byte", "00" },
        { "four bytes that look like a trailer", "eb210c2d" },
        { "a second zlib stream", ZlibHex },
        { "a long tail", string.Concat(Enumerable.Repeat("ff", 3000)) },
    };

    /// <summary>
    /// Whatever follows the checksum is ignored, even a second complete stream, so the result is
    /// the first text alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(StreamsWithMoreBytes))]
    public void A_valid_stream_followed_by_other_bytes_inflates(string _, string tailHex)
    {
        byte[] content = [.. Convert.FromHexString(ZlibHex), .. Convert.FromHexString(tailHex)];
        Assert.Equal(PlainText, Encoding.UTF8.GetString(ZlibContent.Inflate(content)));
        Assert.Equal(PlainText, DecodeCluster(ClusterPayload("z", 1, content)).GetUnCompressContent());
    }

    [Fact]
    public void Inflated_size_is_capped_while_inflating()
    {
        // 200000 zero bytes deflate to a few hundred.
        byte[] bomb = ZlibContent.Deflate(new byte[200_000]);
        // The cap is inclusive: 200000 bytes pass a limit of 200000 and fail one of 199999.
        Assert.Equal(200_000, ZlibContent.Inflate(bomb, 200_000).Length);
        var e = Assert.Throws<InvalidDataException>(() => ZlibContent.Inflate(bomb, 199_999));
        Assert.Equal("zlib stream inflates to more than 199999 bytes", e.Message);
        // The same cap holds for the exact pass that a stream with more bytes behind it takes.
        Assert.Throws<InvalidDataException>(() => ZlibContent.Inflate([.. bomb, 1, 2, 3], 100_000));

        // GetUnCompressContent takes its limit from this static setting, so it is restored in a
        // finally block; otherwise a failed assertion would leave later tests with a 1000-byte
        // cap.
        NetSettings.MaxInflatedSize = 1000;
        try
        {
            Assert.Equal("", DecodeCluster(ClusterPayload("z", 1, bomb)).GetUnCompressContent());
        }
        finally
        {
            NetSettings.MaxInflatedSize = NetSettings.DefaultMaxInflatedSize;
        }
    }

    /// <summary>
    /// Empty input still makes a full stream that ends in checksum 1, the Adler-32 start value. The
    /// last line adds one byte behind it, so the tail rule holds for empty data too.
    /// </summary>
    [Fact]
    public void Nothing_deflates_to_the_stream_a_foreign_compressor_writes_for_it()
    {
        // zlib.compress(b"") from python
        Assert.Equal("789c030000000001", Convert.ToHexString(ZlibContent.Deflate([])).ToLowerInvariant());
        Assert.Empty(ZlibContent.Inflate(Convert.FromHexString("789c030000000001")));
        Assert.Empty(ZlibContent.Inflate(Convert.FromHexString("789c03000000000100")));
    }

    [Fact]
    public void Adler32_matches_the_reference_value()
    {
        Assert.Equal(0x11E60398u, ZlibContent.Adler32(Encoding.ASCII.GetBytes("Wikipedia")));
        Assert.Equal(1u, ZlibContent.Adler32([]));
        // Long runs check the modulo folding.
        var big = new byte[100_000];
        Array.Fill(big, (byte)0xFF);
        // The expected value is computed the slow way, reducing after every byte. With bytes of
        // 0xFF an unreduced second sum would pass 32 bits after roughly 5,800 bytes, so 100,000 of
        // them expose an implementation that folds too rarely.
        uint a = 1, b = 0;
        foreach (byte x in big) { a = (a + x) % 65521; b = (b + a) % 65521; }
        Assert.Equal((b << 16) | a, ZlibContent.Adler32(big));
    }
}
