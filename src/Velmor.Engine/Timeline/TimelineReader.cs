/*
 * Turns the JSON text of a timeline into a TimelineAsset filled with tracks and clips, or throws
 * when the content can't be used. TimelineReader walks the document from root to track to clip,
 * and wraps the JSON node of each track, clip and playable in a TimelineFields. That wrapper
 * checks the kind of a value as it is asked for and carries the place that its error messages
 * name. Track and clip assets are created from their type names and then pull their own settings
 * out of the wrapper through their Read methods. The wrappers point into the parsed document, so
 * they can be read only until TimelineReader.Read returns and disposes it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;

namespace Velmor;

/// <summary>
/// The settings of one track or clip in a ".timeline" file, read by name. Every fault names the file, the track,
/// the clip and the key.
/// </summary>
public sealed class TimelineFields
{
    /// <summary>
    /// May be of any JSON kind, even undefined when the key was missing; every lookup on a node
    /// that isn't an object then counts as absent.
    /// </summary>
    readonly JsonElement node;
    readonly IAssetResolver? assets;

    /// <summary>
    /// For a clip the place reads like: intro.timeline: track "Bell", clip "Ring". A null clip
    /// leaves out the last part.
    /// </summary>
    internal TimelineFields(JsonElement node, string file, string track, string? clip, IAssetResolver? assets)
        : this(node, clip is null ? $"{file}: track \"{track}\"" : $"{file}: track \"{track}\", clip \"{clip}\"", assets) { }

    TimelineFields(JsonElement node, string where, IAssetResolver? assets)
    {
        this.node = node;
        this.assets = assets;
        Where = where;
    }

    /// <summary>The file, the track and the clip, as errors name them.</summary>
    public string Where { get; }

    /// <summary>
    /// Uses the same test as TryGet: a key written with the value null counts as not there, so it
    /// is the same as leaving the key out.
    /// </summary>
    public bool Has(string key) => node.ValueKind == JsonValueKind.Object && node.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// The fallback covers only an absent or null key; a value of the wrong kind is a fault and
    /// never falls back.
    /// </summary>
    public double Number(string key, double fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        // The kind is tested first because TryGetDouble throws on anything but a number. A huge
        // literal such as 1e999 can parse to infinity, which IsFinite turns down.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw Fault(key, "expected a number");
        return d;
    }

    public float Float(string key, float fallback) => (float)Number(key, fallback);

    public bool Bool(string key, bool fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(key, "expected true or false"),
        };
    }

    public string? Text(string key, string? fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fault(key, "expected a text");
    }

    /// <summary>
    /// An absent key gives an empty array, not null, so callers can loop without a check. One
    /// element that isn't a text, null included, fails the whole list.
    /// </summary>
    public string[] Texts(string key)
    {
        if (!TryGet(key, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw Fault(key, "expected a list of texts");
        var list = new List<string>();
        foreach (var e in v.EnumerateArray())
            list.Add(e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fault(key, "expected a list of texts"));
        return list.ToArray();
    }

    /// <summary>A list of objects, each read as settings of its own (faults name the key and the index).</summary>
    public IEnumerable<TimelineFields> List(string key)
    {
        // This is an iterator: nothing is checked until the caller enumerates, so faults surface
        // inside the caller's loop, and the loop has to finish while the document is still open.
        if (!TryGet(key, out var v)) yield break;
        if (v.ValueKind != JsonValueKind.Array) throw Fault(key, "expected a list");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var itemKey = key + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (e.ValueKind != JsonValueKind.Object) throw Fault(itemKey, "expected an object");
            // The item's place extends its parent's, so nested lists build up a path: a fault in
            // the second entry of "keys" names "keys[1]" and then its own key.
            yield return new TimelineFields(e, $"{Where}, \"{itemKey}\"", assets);
            i++;
        }
    }

    /// <summary>A curve written as keys <c>[[time, value], ...]</c>, at least one.</summary>
    public AnimationCurve? Curve(string key)
    {
        // Null means that no curve was written, while an empty list is a fault, so a curve that is
        // returned was built from at least one key.
        if (!TryGet(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw Fault(key, "a curve is a list of [time, value] keys");
        var keys = new List<Keyframe>();
        foreach (var k in v.EnumerateArray())
        {
            // The length test comes before the indexing, as k[1] would throw on a shorter list.
            // [0.5, 1] gives a key at time 0.5 with value 1; [0.5] or [0.5, 1, 0] is a fault.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2
                || !k[0].TryGetSingle(out float t) || !k[1].TryGetSingle(out float value) || !float.IsFinite(t) || !float.IsFinite(value))
                throw Fault(key, "a key is [time, value]");
            keys.Add(new Keyframe(t, value));
        }
        return new AnimationCurve(keys.ToArray());
    }

    /// <summary>An animation clip written as in an animator controller's state.</summary>
    public AnimationClip? AnimationClip(string key, string name)
    {
        if (!TryGet(key, out var v)) return null;
        return AnimatorController.ReadClip(v, name, Where, key);
    }

    /// <summary>An asset of another file, <c>{"asset": "Assets/Res/..."}</c>.</summary>
    public T? Asset<T>(string key) where T : EngineObject
    {
        if (!TryGet(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.String)
            throw Fault(key, "expected {\"asset\": name}");
        var name = a.GetString()!;
        // The optional "name" goes to the resolver as a second, narrower name; when it is missing
        // or not a text, null is passed.
        string? sub = v.TryGetProperty("name", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        // Without a resolver the match fails too, so a timeline that refers to assets can only be
        // read with one. An asset that resolves to another type than T ends in the same fault.
        if (assets?.Resolve(name, sub, typeof(T)) is T found) return found;
        throw Fault(key, $"refers to the unknown asset \"{name}\"");
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw Fault(...)" and can use it
    /// inside switch arms and conditional expressions.
    /// </summary>
    public InvalidDataException Fault(string key, string problem) => new($"{Where}: \"{key}\": {problem}");

    bool TryGet(string key, out JsonElement value)
    {
        value = default;
        // The kind is tested first because TryGetProperty throws on a node that isn't an object. A
        // value of null is reported as absent, which lets the getters use their fallback.
        return node.ValueKind == JsonValueKind.Object && node.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;
    }
}

/// <summary>
/// Reads ".timeline" files: <c>{"duration": 6, "tracks": [{"type": "AudioTrack", "name": "Bell", "clips": [{"start": 1,
/// "duration": 2, "easeIn": 0, "easeOut": 0, "clipIn": 0, "pre": "None", "post": "Hold", "name": "Ring",
/// "playable": {...}}]}]}</c>. The "playable" object holds the clip asset's settings, with a "type" when the
/// track has no kind of clip of its own.
/// </summary>
static class TimelineReader
{
    public static TimelineAsset Read(string json, string file, IAssetResolver? assets)
    {
        JsonDocument doc;
        // A syntax error is rethrown as InvalidDataException, so that it names the file like the
        // other faults; the JSON exception stays attached as the inner one.
        try { doc = JsonDocument.Parse(json, ObjectTreeReader.JsonOptions); }
        catch (JsonException e) { throw new InvalidDataException($"{file}: not valid JSON ({e.Message})", e); }
        // Elements are views into the document's memory, so the whole timeline has to be built
        // before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{file}: a timeline is a JSON object");
            var timeline = new TimelineAsset(Path.GetFileNameWithoutExtension(file));
            // Without this key the duration is left unset, and the timeline works it out from the
            // ends of its tracks.
            if (root.TryGetProperty("duration", out var d))
            {
                if (!d.TryGetDouble(out double duration) || !double.IsFinite(duration) || duration < 0)
                    throw new InvalidDataException($"{file}: \"duration\": expected a number of 0 or more");
                timeline.Duration = duration;
            }
            // The list itself is required, but it may be empty: that gives a timeline without
            // tracks.
            if (!root.TryGetProperty("tracks", out var tracks) || tracks.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{file}: \"tracks\": a timeline needs a list of tracks");
            int index = 0;
            foreach (var t in tracks.EnumerateArray())
            {
                timeline.AddTrack(ReadTrack(t, file, index, assets));
                index++;
            }
            return timeline;
        }
    }

    /// <summary>
    /// The type is found by name at run time, so it needs a public parameterless constructor for
    /// Activator. Settings of the track are read before its clips, and clips are added in file
    /// order.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static TrackAsset ReadTrack(JsonElement t, string file, int index, IAssetResolver? assets)
    {
        // Stands in for the name until one is read, so the third track without a name is reported
        // as "#2".
        string label = "#" + index.ToString(CultureInfo.InvariantCulture);
        if (t.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{file}: track {label}: a track is a JSON object");
        if (t.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } name) label = name;
        else throw new InvalidDataException($"{file}: track {label}: \"name\": a track needs a name");
        var head = new TimelineFields(t, file, label, null, assets);
        var typeName = head.Text("type", null) ?? throw head.Fault("type", "a track needs a type");
        var type = ComponentTypes.FindSubtype(typeName, typeof(TrackAsset))
                   ?? throw head.Fault("type", $"\"{typeName}\" is not a kind of track");
        var track = (TrackAsset)Activator.CreateInstance(type)!;
        track.Name = label;
        track.Muted = head.Bool("muted", false);
        track.Read(head);
        // A track without "clips" is valid and stays empty. This lookup bypasses TimelineFields,
        // so here an explicit null is not taken as absent but faults as not being a list.
        if (!t.TryGetProperty("clips", out var clips)) return track;
        if (clips.ValueKind != JsonValueKind.Array) throw head.Fault("clips", "expected a list of clips");
        int c = 0;
        foreach (var clipNode in clips.EnumerateArray())
        {
            // Unlike a track, a clip may go unnamed: its index in the list then serves both in
            // faults and as its display name.
            string clipLabel = "#" + c.ToString(CultureInfo.InvariantCulture);
            if (clipNode.ValueKind == JsonValueKind.Object && clipNode.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String && cn.GetString() is { Length: > 0 } clipName)
                clipLabel = clipName;
            ReadClip(track, clipNode, file, label, clipLabel, assets);
            c++;
        }
        return track;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static void ReadClip(TrackAsset track, JsonElement node, string file, string trackName, string clipName, IAssetResolver? assets)
    {
        // Made before the kind check only to have the place for the message; the constructor
        // doesn't look into the node.
        var f = new TimelineFields(node, file, trackName, clipName, assets);
        if (node.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{f.Where}: a clip is a JSON object");
        // When the key is missing, playableNode stays undefined, and the settings made from it
        // answer every lookup with the fallback. A clip may therefore leave out "playable" if its
        // track has a default clip type.
        node.TryGetProperty("playable", out var playableNode);
        var p = new TimelineFields(playableNode, file, trackName, clipName, assets);
        if (playableNode.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Object or JsonValueKind.Null)) throw f.Fault("playable", "expected an object");
        var typeName = p.Text("type", null);
        // A written "type" takes precedence over the track's default. An unknown name doesn't fall
        // back to that default but ends in the fault below.
        Type? type = typeName is null ? track.DefaultClipType : ComponentTypes.FindSubtype(typeName, typeof(PlayableAsset));
        if (type is null)
            throw typeName is null ? f.Fault("playable", $"the track \"{trackName}\" has no kind of clip of its own: name one with \"type\"")
                                   : p.Fault("type", $"\"{typeName}\" is not a kind of clip");
        var asset = (PlayableAsset)Activator.CreateInstance(type)!;
        // Faults that are already InvalidDataException pass through unchanged, since wrapping them
        // would repeat the place. Other exceptions, such as a setter refusing a value, get the
        // place added.
        try { asset.Read(p); }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException)) { throw new InvalidDataException($"{p.Where}: {e.Message}", e); }
        double start = f.Number("start", 0);
        // Has to come after asset.Read, as the asset's own duration is the fallback and may depend
        // on the settings just read.
        double duration = f.Number("duration", asset.Duration);
        if (start < 0) throw f.Fault("start", "must be 0 or more");
        if (duration <= 0) throw f.Fault("duration", "a clip needs a duration above 0");
        // From here the clip belongs to the track. A later fault needs no undoing, because the
        // exception abandons the whole timeline.
        var clip = track.AddClip(asset, start, duration);
        clip.DisplayName = clipName;
        clip.ClipIn = NonNegative(f, "clipIn");
        clip.EaseIn = NonNegative(f, "easeIn");
        clip.EaseOut = NonNegative(f, "easeOut");
        // On a clip of 2 seconds, eases of 1 and 1 just meet in the middle and pass; 1.5 and 1 add
        // up to 2.5 and are refused.
        if (clip.EaseIn + clip.EaseOut > duration) throw f.Fault("easeIn", "ease-in and ease-out together are longer than the clip");
        clip.PreExtrapolation = Extrapolation(f, "pre");
        clip.PostExtrapolation = Extrapolation(f, "post");
    }

    static double NonNegative(TimelineFields f, string key)
    {
        double v = f.Number(key, 0);
        return v >= 0 ? v : throw f.Fault(key, "must be 0 or more");
    }

    static ClipExtrapolation Extrapolation(TimelineFields f, string key)
    {
        var text = f.Text(key, null);
        if (text is null) return ClipExtrapolation.None;
        // TryParse also accepts numbers, so "2" would come out as Loop; the digit test refuses it,
        // and IsDefined refuses values without a name. Case counts: "hold" is a fault. An empty
        // text already fails in TryParse, so text[0] is never reached for it.
        return Enum.TryParse<ClipExtrapolation>(text, ignoreCase: false, out var mode) && Enum.IsDefined(mode) && !char.IsDigit(text[0])
            ? mode
            : throw f.Fault(key, $"\"{text}\" is not None, Hold, Loop or PingPong");
    }
}
