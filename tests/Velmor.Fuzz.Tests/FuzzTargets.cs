/*
 * Builds the fuzzed formats, each a FuzzTarget that pairs edited valid samples with a check of one
 * input and a test for the reader's documented error. A start delegate sets up its state once and
 * returns the check, which then runs for input after input on that state. Checks therefore clear
 * whatever one input could leave for the next, such as the extraction folder or the catalog maps.
 * The two packet targets share their samples and the Use helper, which reads a decoded response
 * through its getters. A check reports trouble only by throwing.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Velmor.Lua;
using VelmorFramework;
using VelmorFramework.Network;
using ClusterResponse = VelmorFramework.Network.Cluster.Response;
using StandardResponse = VelmorFramework.Network.Standard.Response;

namespace Velmor.Fuzz.Tests;

/// <summary>
/// Every fuzzed format. To add one: valid samples, the call that reads an input, and its documented error.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// The list is built on first read, after the static field initializers have run in textual
    /// order. A field initializer in this place would run before FrameSamples is filled and hand
    /// null to the packet targets.
    /// </summary>
    public static FuzzTarget[] All => all ??= (
    [
        CJsonDecode(),
        ZipExtraction(),
        PacketFrames(),
        PacketDecoders(),
        ZlibContentInflate(),
        Catalog(),
    ]);

    private static FuzzTarget[]? all;

    /// <summary>
    /// Single throws when the name is unknown or when two targets share it, so names must stay
    /// unique.
    /// </summary>
    public static FuzzTarget Named(string name) => All.Single(t => t.Name == name);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // ---- cjson.decode: a Lua error caught by pcall is the documented answer; nothing may reach C# ----

    private static FuzzTarget CJsonDecode() => new("cjson-decode",
        Mutations.Of(
            Utf8("""{"name":"hero","hp":10,"tags":["a","b"],"pet":null,"ok":true,"pos":{"x":-1.5e3,"y":0.25}}"""),
            Utf8("""[1,2,3,[4,[5,[6,{"k":"\u00e9\ud83d\ude00\/\b\f\n\r\t\"\\"}]]]]"""),
            Utf8("""["Infinity",-0,1e400,0x1F,"\u0000",NaN,-inf]"""),
            Utf8(string.Concat(Enumerable.Repeat("[", 200)) + string.Concat(Enumerable.Repeat("]", 200))),
            Utf8("""  {"a":{"b":{"c":{"d":[{},[],"",0]}}}}  """)),
        _ =>
        {
            // One VM serves all inputs of its thread, so the script is loaded once and only fuzz
            // is called per input.
            var lua = new LuaState();
            lua.OpenLibrary("cjson");
            lua.SetLoadedModule("cjson");
            // A decode failure with a string message ends quietly inside pcall. An error value of
            // another type is raised again outside pcall, leaves fuzz, and becomes a finding
            // because this target documents no exception at all.
            lua.DoString("""
                local cjson = require("cjson")
                function fuzz(s)
                  local ok, v = pcall(cjson.decode, s)
                  if not ok then
                    if type(v) ~= "string" then error("decode raised a " .. type(v)) end
                    return
                  end
                  -- whatever decodes also encodes, or says why not
                  local eok, text = pcall(cjson.encode, v)
                  if not eok and type(text) ~= "string" then error("encode raised a " .. type(text)) end
                end
                """, "fuzz");
            LuaFunction fuzz = lua.GetFunction("fuzz")!;
            return input => fuzz.Call(input);
        },
        _ => false);

    // ---- ZIP extraction: Run never throws; it ends in Status 1 or in -1 with an error, inside its folder ----

    private static byte[] Zip(CompressionLevel level, params (string Name, byte[] Data)[] entries)
    {
        var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach ((string name, byte[] data) in entries)
            {
                using Stream s = archive.CreateEntry(name, level).Open();
                // The entry stream closes at the end of each pass, which a ZipArchive in Create
                // mode needs before the next entry can be opened.
                s.Write(data);
            }
        // The archive writes its central directory when it is disposed, so the bytes may be taken
        // only after the using block; leaveOpen keeps the memory stream usable until then.
        return memory.ToArray();
    }

    private static FuzzTarget ZipExtraction() => new("zip-extraction",
        Mutations.Of(
            Zip(CompressionLevel.Optimal, ("a.txt", Utf8("alpha\n")), ("b.txt", Utf8(string.Concat(Enumerable.Repeat("bravo\n", 80))))),
            Zip(CompressionLevel.NoCompression, ("docs/", []), ("docs/readme.txt", Utf8("read me\n")), ("docs/p.bin", [.. Enumerable.Range(0, 256).Select(i => (byte)i)])),
            Zip(CompressionLevel.SmallestSize, ("zeros.bin", new byte[20_000])),
            Zip(CompressionLevel.Optimal)),
        scratch =>
        {
            Velmor.EngineLog.ConsoleOutput = false;
            ZipSettings.MaxExtractedBytes = 8 * 1024 * 1024;
            // The root holds nothing but in.zip and out, which is what lets the check recognise a
            // stray file: an entry named ../x.txt, resolved against out, would land here.
            string root = scratch.NewFolder();
            string archive = Path.Combine(root, "in.zip");
            string output = Path.Combine(root, "out");
            return input =>
            {
                File.WriteAllBytes(archive, input);
                // Output of the previous input is removed first, so each extraction starts without
                // leftovers.
                if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
                var zip = new VelmorFramework.ZipFile(archive, output, null);
                zip.Run();
                // Only two endings pass: Status 1 with a null Error, and Status -1 with an Error.
                // Status 1 with an Error fails the second half, since false != true.
                if (zip.Status is not (1 or -1) || (zip.Status == -1) != (zip.Error is not null))
                    throw new FuzzFinding($"extraction ended with Status {zip.Status} and Error {zip.Error ?? "null"}");
                string[] outside = Directory.GetFileSystemEntries(root).Where(p => p != archive && p != output).ToArray();
                if (outside.Length > 0) throw new FuzzFinding("extraction wrote outside its folder: " + string.Join(", ", outside));
            };
        },
        _ => false);

    // ---- packet frames: a broken frame is an InvalidDataException; frames before it are whole ----

    private static byte[] ClusterPayload(string command, int requestId, byte[] content)
    {
        // Byte 0 is 1, bytes 1 to 32 hold the command in UTF-8 padded with zeros, bytes 33 to 36
        // the big-endian request id, and the content starts at HeaderLength. GetBytes throws if
        // the command needs more than 32 bytes; 灯笼 needs 6.
        var payload = new byte[ClusterResponse.HeaderLength + content.Length];
        payload[0] = 1;
        Encoding.UTF8.GetBytes(command, payload.AsSpan(1, 32));
        BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(33), requestId);
        content.CopyTo(payload, ClusterResponse.HeaderLength);
        return payload;
    }

    private static byte[] Frame(byte[] payload)
    {
        // The prefix counts the payload without itself: an 11-byte payload gives 00 00 00 0B and a
        // frame of 15 bytes.
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    private static readonly byte[][] FrameSamples =
    [
        // the first byte of each sample picks how the stream is cut into reads
        [7, .. Frame(ClusterPayload("login", 1, Utf8("""{"ok":true}""")))],
        [1, .. Frame(ClusterPayload("chat", 2, ZlibContent.Deflate(Utf8(string.Concat(Enumerable.Repeat("hello ", 50)))))),
            .. Frame(ClusterPayload("ping", 3, []))],
        [40, .. Frame(ClusterPayload("", 0, [0, 1, 2, 0xFF])), .. Frame(ClusterPayload("灯笼", -1, Utf8("港")))],
    ];

    /// <summary>
    /// Feeds a byte stream to the assembler in equal cuts and reads the frames that come out.
    /// </summary>
    private static FuzzTarget PacketFrames() => new("packet-frames",
        Mutations.Of(FrameSamples),
        _ =>
        {
            Velmor.EngineLog.ConsoleOutput = false;
            return input =>
            {
                var frames = new List<ClusterResponse>();
                var assembler = new FrameAssembler(frames.Add);
                // Cuts are 1 to 64 bytes long. The samples' first bytes 7, 1 and 40 give 8, 2 and
                // 41, so in the second sample the four-byte length prefix arrives in two reads.
                int step = input.Length == 0 ? 1 : input[0] % 64 + 1;
                try
                {
                    for (int at = 1; at < input.Length; at += step)
                    {
                        byte[] read = input.AsSpan(at, Math.Min(step, input.Length - at)).ToArray();
                        assembler.Append(read, read.Length);
                    }
                }
                finally
                {
                    // Running in finally means that frames completed before a broken one are read
                    // too. An exception from Use replaces the one Append threw, so it is the one
                    // judged.
                    foreach (ClusterResponse frame in frames) Use(frame);
                }
            };
        },
        e => e is InvalidDataException);

    /// <summary>
    /// The values are discarded; what counts is whether a getter throws.
    /// </summary>
    private static void Use(PacketResponse response)
    {
        _ = response.GetCommand();
        _ = response.GetRequestId();
        _ = response.GetContent();
        _ = response.GetUnCompressContent();
    }

    // ---- the two response layouts read from a stream: a short payload or stream is the documented error ----

    private static FuzzTarget PacketDecoders() => new("packet-decoders",
        Mutations.Of([.. FrameSamples.Select(s => s[5..])]),
        _ =>
        {
            Velmor.EngineLog.ConsoleOutput = false;
            return input =>
            {
                // the first byte says how much shorter than the stream the declared length is
                int shorter = input.Length == 0 ? 0 : input[0] % 8;
                byte[] payload = input.Length == 0 ? input : input[1..];
                // The declared length can be negative: the one-byte input 5 leaves an empty
                // payload and declares -5.
                int declared = payload.Length - shorter;
                // Each layout gets its own stream over the same bytes, because reading moves the
                // position.
                Use(new ClusterResponse(new BigEndianReader(new MemoryStream(payload)), declared));
                Use(new StandardResponse(new BigEndianReader(new MemoryStream(payload)), declared));
            };
        },
        e => e is ArgumentException or EndOfStreamException);

    // ---- zlib content: InvalidDataException for anything but a complete stream ----

    private static FuzzTarget ZlibContentInflate() => new("zlib-content",
        Mutations.Of(
            ZlibContent.Deflate(Utf8("""{"msg":"héllo wörld","n":[1,2,3]}""")),
            ZlibContent.Deflate(new byte[50_000]),
            [.. ZlibContent.Deflate(Utf8("tail follows")), 1, 2, 3, 4, 5],
            ZlibContent.Deflate([])),
        _ => input =>
        {
            byte[] inflated = ZlibContent.Inflate(input, 4 * 1024 * 1024);
            // Exactly 4 MiB (4,194,304 bytes) still passes; one byte more is a finding.
            if (inflated.Length > 4 * 1024 * 1024) throw new FuzzFinding($"inflated {inflated.Length} bytes past the cap");
        },
        e => e is InvalidDataException);

    // ---- the catalog StreamingAssets.xml: CatalogFormatException names what is wrong ----

    private const string CatalogSample = """
        <bundles>
          <bundle>
            <bundleName>ui_login</bundleName>
            <fileSize>1000</fileSize>
            <retainedSize>200</retainedSize>
            <aliveMinute>5</aliveMinute>
            <deps><dep>common</dep><dep>fonts</dep></deps>
            <files>
              <file><fileName>Login.png</fileName><assetName>Assets/Res/UI/Login.png</assetName></file>
              <file><fileName>Login.prefab</fileName><assetName>Assets/Res/UI/Login.prefab</assetName></file>
            </files>
          </bundle>
          <bundle>
            <bundleName>common</bundleName>
            <fileSize>50</fileSize>
            <retainedSize>5</retainedSize>
            <files><file><fileName>Atlas.png</fileName><assetName>Assets/Res/Common/Atlas.png</assetName></file></files>
          </bundle>
          <bundle><bundleName>ui_login</bundleName><fileSize>1</fileSize><retainedSize>1</retainedSize><files /></bundle>
        </bundles>
        """;

    /// <summary>
    /// The samples cover a repeated bundle name, bundles without aliveMinute or deps, an empty
    /// catalog, entities and CDATA, so edits start from those shapes.
    /// </summary>
    private static FuzzTarget Catalog() => new("catalog",
        Mutations.Of(Utf8(CatalogSample), Utf8("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<bundles><!-- none --></bundles>"),
            Utf8("<bundles><bundle><bundleName>&amp;&#x41;<![CDATA[x]]></bundleName><fileSize>0</fileSize><retainedSize>0</retainedSize><files/></bundle></bundles>")),
        _ =>
        {
            Velmor.EngineLog.ConsoleOutput = false;
            var manager = new ResourceManager();
            return input =>
            {
                // The manager is reused, so both maps are emptied first; otherwise a result could
                // depend on earlier inputs and not repeat when the input is replayed alone.
                manager.m_ABMap.Clear();
                manager.m_FileABMap.Clear();
                // GetString turns invalid UTF-8 into U+FFFD instead of throwing, so edited bytes
                // still reach the parser as text.
                manager.InitConfig(Encoding.UTF8.GetString(input), null);
            };
        },
        e => e is CatalogFormatException);
}
