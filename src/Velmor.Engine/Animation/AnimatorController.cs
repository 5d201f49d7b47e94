/*
 * Turns the JSON text of a character's animation set into named states, parameters and
 * transitions, and defines the value types these are built from. Parse reads the parameters first,
 * then the states, the default state and the transitions, because transitions refer to parameters
 * and states by name and are checked against the lists already filled. Small readers check the
 * kind of a JSON value and carry a key path, so that a fault can say where in the file it lies.
 * Setting Animator.Controller copies the lists, so adding to them afterwards does not reach that
 * animator until the controller is set again.
 */
using System.Globalization;
using System.Text.Json;

namespace Velmor;

/// <summary>The kinds of value an animator parameter holds.</summary>
public enum AnimatorControllerParameterType
{
    /// <summary>
    /// The numbering starts at 1, so a type left at its zero default fails the Enum.IsDefined test
    /// in Animator.AddParameter.
    /// </summary>
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>A flag that stays set until a transition that tests it is taken, or <see cref="Animator.ResetTrigger"/>.</summary>
    Trigger = 9,
}

/// <summary>How a condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, a trigger is set.</summary>
    If = 1,
    /// <summary>A bool is false.</summary>
    IfNot = 2,
    /// <summary>
    /// Strict, as is Less: a value of 5 is not greater than a threshold of 5. An int is compared
    /// with the threshold as it stands, so 3 is greater than 2.5.
    /// </summary>
    Greater = 3,
    Less = 4,
    /// <summary>An int equals the threshold.</summary>
    Equals = 6,
    /// <summary>
    /// Like Equals, it compares with the threshold cut to a whole number by a cast: with 2.7 the
    /// int is tested against 2.
    /// </summary>
    NotEqual = 7,
}

/// <summary>One test of a transition: a parameter against a threshold.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);

/// <summary>A named parameter and the value it starts with.</summary>
public readonly record struct AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false);

/// <summary>
/// A switch between states, taken in the animation step when all its conditions hold (and, with an exit time,
/// once the current state has played that fraction of its clip). <see cref="From"/> null means from any state.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>
    /// With no conditions there is nothing to fail in Animator.Holds, so such a transition fires on
    /// the exit time alone, or in the first step that reaches it when there is no exit time. The
    /// conditions array is kept, not copied, so a caller that changes it later changes the
    /// transition.
    /// </summary>
    public AnimatorTransition(string? from, string to, AnimatorCondition[]? conditions = null, float? exitTime = null, bool canTransitionToSelf = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(to);
        // The animator waits while NormalizedTime is less than the exit time. That test is false
        // for NaN, so the transition would not wait at all, and infinity would hold it back for
        // good.
        if (exitTime is { } e && (!float.IsFinite(e) || e < 0)) throw new ArgumentOutOfRangeException(nameof(exitTime), e, "exit time must be 0 or more");
        From = from;
        To = to;
        Conditions = conditions ?? [];
        ExitTime = exitTime;
        CanTransitionToSelf = canTransitionToSelf;
    }

    public string? From { get; }
    /// <summary>
    /// Looked up by name when the transition is taken. If the animator has no such state by then,
    /// it logs a warning and stays where it is, with the tested triggers already used up.
    /// </summary>
    public string To { get; }
    public AnimatorCondition[] Conditions { get; }
    /// <summary>Normalized time of the current state before which the transition waits; null for none.</summary>
    public float? ExitTime { get; }
    /// <summary>For transitions from any state: whether one may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; }
}

/// <summary>
/// The states, parameters and transitions of a character's animation, shared by every animator that uses it
/// (each animator keeps its own parameter values). Loaded from a ".controller" JSON file; see docs/content.md.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public AnimatorController() : this("New Controller") { }

    public AnimatorController(string name) => Name = name;

    /// <summary>States in order; the first plays unless <see cref="DefaultState"/> names another.</summary>
    public List<(string Name, AnimationClip Clip)> States { get; } = new();
    /// <summary>
    /// An animator adds these in order and a repeated name replaces the earlier entry, so the last
    /// one wins in a list filled by code; Parse rejects repeats.
    /// </summary>
    public List<AnimatorControllerParameter> Parameters { get; } = new();
    /// <summary>
    /// Order is priority: the animator takes the first transition that may fire. Those with a null
    /// From are tried in a pass of their own before the rest, wherever they stand in the list.
    /// </summary>
    public List<AnimatorTransition> Transitions { get; } = new();
    /// <summary>
    /// A name that is not among the states makes the animator log a warning and play nothing on
    /// enabling; Parse refuses such a file.
    /// </summary>
    public string? DefaultState { get; set; }

    /// <summary>Reads a controller file; a fault throws <see cref="InvalidDataException"/> naming the file and the key.</summary>
    public static AnimatorController Parse(string json, string assetName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ObjectTreeReader.JsonOptions); }
        catch (JsonException e) { throw new InvalidDataException($"{assetName}: not valid JSON ({e.Message})", e); }
        // The elements read below are valid only until the document is disposed. What goes into
        // the controller is strings, numbers and objects built from them, so nothing returned
        // depends on it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fault(assetName, "", "a controller is a JSON object");
            // An asset name of "hero.controller" gives a controller named "hero".
            var controller = new AnimatorController(Path.GetFileNameWithoutExtension(assetName));
            if (root.TryGetProperty("parameters", out var parameters))
            {
                foreach (var (p, key) in Items(parameters, assetName, "parameters"))
                {
                    var name = Text(p, "name", assetName, key);
                    if (controller.Parameters.Any(q => q.Name == name)) throw Fault(assetName, key, $"the parameter \"{name}\" is given twice");
                    var typeName = Text(p, "type", assetName, key);
                    // TryParse also accepts digits, so "2" parses although no member has that
                    // value; IsDefined turns it down. Case counts: "float" is refused.
                    if (!Enum.TryParse<AnimatorControllerParameterType>(typeName, out var type) || !Enum.IsDefined(type))
                        throw Fault(assetName, key + ".type", $"\"{typeName}\" is not Float, Int, Bool or Trigger");
                    // When the key is missing, d is left as a default element whose kind is
                    // Undefined, which the arms below read as no default given.
                    p.TryGetProperty("default", out var d);
                    // The last arm serves Bool and Trigger alike, since a trigger is stored as a
                    // bool; a default of true starts it set. An int default is read as a float and
                    // loses its fraction, so 2.9 gives 2.
                    controller.Parameters.Add(type switch
                    {
                        AnimatorControllerParameterType.Float => new(name, type, DefaultFloat: d.ValueKind == JsonValueKind.Undefined ? 0f : Number(d, assetName, key + ".default")),
                        AnimatorControllerParameterType.Int => new(name, type, DefaultInt: d.ValueKind == JsonValueKind.Undefined ? 0 : (int)Number(d, assetName, key + ".default")),
                        _ => new(name, type, DefaultBool: d.ValueKind == JsonValueKind.Undefined ? false : Bool(d, assetName, key + ".default")),
                    });
                }
            }
            if (!root.TryGetProperty("states", out var states)) throw Fault(assetName, "states", "a controller needs a list of states");
            foreach (var (s, key) in Items(states, assetName, "states"))
            {
                var name = Text(s, "name", assetName, key);
                // State lookup stops at the first match, so a second state of the same name could
                // not be reached.
                if (controller.States.Any(q => q.Name == name)) throw Fault(assetName, key, $"the state \"{name}\" is given twice");
                var clip = s.TryGetProperty("clip", out var c) ? ReadClip(c, name, assetName, key + ".clip") : new AnimationClip(name);
                controller.States.Add((name, clip));
            }
            if (controller.States.Count == 0) throw Fault(assetName, "states", "a controller needs at least one state");
            if (root.TryGetProperty("defaultState", out var def))
            {
                // A JSON null is a fault too; leaving the key out is the way to start with the
                // first state.
                var name = def.ValueKind == JsonValueKind.String ? def.GetString()! : throw Fault(assetName, "defaultState", "expected the name of a state");
                if (!controller.HasState(name)) throw Fault(assetName, "defaultState", $"there is no state \"{name}\"");
                controller.DefaultState = name;
            }
            if (root.TryGetProperty("transitions", out var transitions))
            {
                // File order is kept, as it decides which transition wins when several could fire.
                foreach (var (t, key) in Items(transitions, assetName, "transitions"))
                    controller.Transitions.Add(ReadTransition(controller, t, assetName, key));
            }
            return controller;
        }
    }

    internal bool HasState(string name) => States.Any(s => s.Name == name);

    static AnimatorTransition ReadTransition(AnimatorController controller, JsonElement t, string file, string key)
    {
        string? from = t.TryGetProperty("from", out var f) && f.ValueKind != JsonValueKind.Null ? Text(t, "from", file, key) : null;
        // "Any" is a reserved word here, equal to a missing or null "from", so it is replaced
        // before the state lookup, which would refuse it.
        if (from == "Any") from = null;
        if (from is not null && !controller.HasState(from)) throw Fault(file, key + ".from", $"there is no state \"{from}\"");
        var to = Text(t, "to", file, key);
        if (!controller.HasState(to)) throw Fault(file, key + ".to", $"there is no state \"{to}\"");
        var conditions = new List<AnimatorCondition>();
        if (t.TryGetProperty("conditions", out var cs))
        {
            foreach (var (c, ckey) in Items(cs, file, key + ".conditions"))
            {
                var parameter = Text(c, "parameter", file, ckey);
                int found = controller.Parameters.FindIndex(p => p.Name == parameter);
                if (found < 0) throw Fault(file, ckey + ".parameter", $"there is no parameter \"{parameter}\"");
                var type = controller.Parameters[found].Type;
                // A missing mode, or one that is not a string, means If. That fits only bools and
                // triggers, so a condition on a Float or Int without a mode ends in the fault from
                // Fits below.
                var modeName = c.TryGetProperty("mode", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "If";
                if (!Enum.TryParse<AnimatorConditionMode>(modeName, out var mode) || !Enum.IsDefined(mode))
                    throw Fault(file, ckey + ".mode", $"\"{modeName}\" is not If, IfNot, Greater, Less, Equals or NotEqual");
                // The same rule as in Animator.AddTransition. Setting Animator.Controller copies
                // transitions without that check, so for a file it has to happen here.
                if (!Fits(mode, type)) throw Fault(file, ckey + ".mode", $"{mode} cannot test the {type} parameter \"{parameter}\"");
                float threshold = c.TryGetProperty("threshold", out var th) ? Number(th, file, ckey + ".threshold") : 0f;
                conditions.Add(new AnimatorCondition(mode, parameter, threshold));
            }
        }
        // Measured in clip lengths: on a looping clip 1.5 is halfway through the second pass.
        float? exitTime = t.TryGetProperty("exitTime", out var e) ? Number(e, file, key + ".exitTime") : null;
        // Comparing null with 0 gives false, so a transition without an exit time passes. Testing
        // here lets the fault name the key, which the constructor's own exception would not.
        if (exitTime < 0) throw Fault(file, key + ".exitTime", "exit time must be 0 or more");
        // The animator looks at this only for transitions from any state; one whose "from" and
        // "to" name the same state restarts it regardless.
        bool toSelf = t.TryGetProperty("canTransitionToSelf", out var ts) && Bool(ts, file, key + ".canTransitionToSelf");
        return new AnimatorTransition(from, to, conditions.ToArray(), exitTime, toSelf);
    }

    /// <summary>Which comparisons make sense for which parameter kind.</summary>
    internal static bool Fits(AnimatorConditionMode mode, AnimatorControllerParameterType type) => type switch
    {
        AnimatorControllerParameterType.Trigger => mode == AnimatorConditionMode.If,
        AnimatorControllerParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
        AnimatorControllerParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
        _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
    };

    internal static AnimationClip ReadClip(JsonElement c, string stateName, string file, string key)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Fault(file, key, "a clip is a JSON object");
        var clip = new AnimationClip(c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : stateName);
        if (c.TryGetProperty("loop", out var loop)) clip.Loop = Bool(loop, file, key + ".loop");
        if (c.TryGetProperty("length", out var length))
        {
            float l = Number(length, file, key + ".length");
            // Animator.Advance clamps the time between 0 and the length, and Math.Clamp throws
            // when the upper bound is below the lower. A length of 0 is fine: local time is then
            // 0.
            if (l < 0) throw Fault(file, key + ".length", "length must be 0 or more");
            clip.Length = l;
        }
        if (c.TryGetProperty("curves", out var curves))
        {
            foreach (var (curve, ckey) in Items(curves, file, key + ".curves"))
            {
                var path = curve.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
                var property = Text(curve, "property", file, ckey);
                var keys = new List<Keyframe>();
                if (!curve.TryGetProperty("keys", out var ks)) throw Fault(file, ckey + ".keys", "a curve needs keys, [time, value] each");
                foreach (var (k, kkey) in Items(ks, file, ckey + ".keys"))
                {
                    // The count is tested before k[0] and k[1] are read, as indexing past the end
                    // throws an exception that names no key. [0.5, 2] becomes a key of value 2 at
                    // time 0.5.
                    if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw Fault(file, kkey, "a key is [time, value]");
                    keys.Add(new Keyframe(Number(k[0], file, kkey), Number(k[1], file, kkey)));
                }
                // An ArgumentException from building or setting the curve becomes a fault with the
                // file and key, keeping Parse's promise of one exception type for bad content.
                try { clip.SetCurve(path, property, new AnimationCurve(keys.ToArray())); }
                catch (ArgumentException e) { throw Fault(file, ckey + ".property", e.Message); }
            }
        }
        if (c.TryGetProperty("events", out var events))
        {
            foreach (var (e, ekey) in Items(events, file, key + ".events"))
            {
                // Without a time the event sits at 0, which playing forwards from the start sends
                // in the state's first step, because the start itself counts only then.
                float time = e.TryGetProperty("time", out var t) ? Number(t, file, ekey + ".time") : 0f;
                var function = Text(e, "function", file, ekey);
                string? parameter = e.TryGetProperty("parameter", out var pa) && pa.ValueKind == JsonValueKind.String ? pa.GetString() : null;
                try { clip.AddEvent(time, function, parameter); }
                catch (ArgumentException ex) { throw Fault(file, ekey, ex.Message); }
            }
        }
        return clip;
    }

    /// <summary>
    /// Pairs list items with their key paths, which nest through the callers: "states[0].clip"
    /// leads to "states[0].clip.curves[2].keys[1]". Being an iterator, it runs its checks only when
    /// enumerated, so a call without a foreach would report nothing.
    /// </summary>
    static IEnumerable<(JsonElement, string)> Items(JsonElement array, string file, string key)
    {
        if (array.ValueKind != JsonValueKind.Array) throw Fault(file, key, "expected a list");
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            var itemKey = key + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            // Arrays pass as well as objects because the keys of a curve are themselves [time,
            // value] lists.
            if (item.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)) throw Fault(file, itemKey, "expected an object");
            yield return (item, itemKey);
            i++;
        }
    }

    static string Text(JsonElement o, string name, string file, string key)
    {
        // The order of the tests matters: TryGetProperty throws on anything but an object, and v
        // is only set once the property is found. Missing, not a string and empty all give the
        // same fault.
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw Fault(file, key + "." + name, "expected a name");
        return v.GetString()!;
    }

    static float Number(JsonElement v, string file, string key)
    {
        // TryGetSingle throws on other kinds, hence the kind test before it. A number too large
        // for a float, such as 1e50, can come back as infinity, which the last test refuses.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) throw Fault(file, key, "expected a number");
        return f;
    }

    static bool Bool(JsonElement v, string file, string key) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fault(file, key, "expected true or false"),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fault(...)" inside
    /// expressions and switch arms. An empty key stands for the whole file and is left out of the
    /// message; otherwise it reads like: hero.controller: "states[0].name": expected a name.
    /// </summary>
    static InvalidDataException Fault(string file, string key, string problem) =>
        new(key.Length == 0 ? $"{file}: {problem}" : $"{file}: \"{key}\": {problem}");
}
