/*
 * Stores typed values by key in a dictionary that is loaded from a JSON file on first use and
 * written back by Save. Getters and setters take the one gate and reach the dictionary through
 * Values, which loads it again whenever the file path has changed. Setters and deletes change
 * memory and set the dirty flag; the disk is touched again when Save finds that flag set.
 * Serialize and Load must agree on the entry format, one object per key whose single member names
 * the value's type.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmor;

/// <summary>
/// Stored integer, float and string values, kept in "preferences.json" under the persistent path. Saving writes a
/// temporary file and then replaces the old one, so a crash mid-write keeps the previous values.
/// Saved by <see cref="Save"/> and when the host quits.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>
    /// Null until the first access through Values; Save reads this property directly, so saving
    /// never triggers a load.
    /// </summary>
    static Dictionary<string, object>? values { get => valuesInWorld.Value; set => valuesInWorld.Value = value; }
    static readonly WorldValue<Dictionary<string, object>?> valuesInWorld = new(default);
    static string? loadedFrom { get => loadedFromInWorld.Value; set => loadedFromInWorld.Value = value; }
    static readonly WorldValue<string?> loadedFromInWorld = new(default);
    static bool dirty { get => dirtyInWorld.Value; set => dirtyInWorld.Value = value; }
    static readonly WorldValue<bool> dirtyInWorld = new(default);
    /// <summary>
    /// Values, Load and Serialize take no lock themselves, so their callers must already hold this
    /// one.
    /// </summary>
    static readonly Lock gate = new();

    static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    static Dictionary<string, object> Values
    {
        get
        {
            string path = FilePath;
            // A changed persistent path counts as not loaded, so values from one folder are not
            // served for another.
            if (values is null || loadedFrom != path)
            {
                values = Load(path);
                loadedFrom = path;
                dirty = false;
            }
            return values;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        // The stored type must match exactly, with no conversion: after SetFloat("a", 1f),
        // GetInt("a", 7) returns 7.
        lock (gate) return Values.TryGetValue(Key(key), out var v) && v is int i ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return Values.TryGetValue(Key(key), out var v) && v is float f ? f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Values.TryGetValue(Key(key), out var v) && v is string s ? s : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// Null is refused here, before the lock, because Serialize has no case for it and would throw
    /// during a save.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public static bool HasKey(string key)
    {
        lock (gate) return Values.ContainsKey(Key(key));
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
        {
            // Removing a key that was not there leaves the flag alone, so it causes no write.
            if (Values.Remove(Key(key))) dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            if (Values.Count == 0) return;
            Values.Clear();
            dirty = true;
        }
    }

    static void Set(string key, object value)
    {
        lock (gate)
        {
            // Replaces an earlier value of any type, and marks the store dirty even when the new
            // value equals the old.
            Values[Key(key)] = value;
            dirty = true;
        }
    }

    static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key), "A preference key cannot be null");

    /// <summary>Writes the values to disk if they changed.</summary>
    public static void Save()
    {
        lock (gate)
        {
            // The target is the path the values were loaded from, not the current FilePath, so
            // they return to their own file.
            if (values is null || !dirty || loadedFrom is null) return;
            string path = loadedFrom;
            string temp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                byte[] bytes = Encoding.UTF8.GetBytes(Serialize(values));
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    // The bytes are forced to disk before the move; otherwise a crash could leave
                    // the new name pointing at incomplete content.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                // Cleared only after the move succeeded, so a failed save is tried again by the
                // next call.
                dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError($"Preferences could not be saved to \"{path}\": {e.Message}");
            }
        }
    }

    static string Serialize(Dictionary<string, object> map)
    {
        var root = new JsonObject();
        // Ordinal order makes the same values produce the same text, whatever order they were set
        // in.
        foreach (var (key, value) in map.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // SetInt("lives", 3) becomes "lives": { "int": 3 }. Floats are written as round-trip
            // text, independent of the system's culture, which also covers NaN and infinity, for
            // which JSON has no number.
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f.ToString("R", CultureInfo.InvariantCulture) },
                string s => new JsonObject { ["string"] = s },
                _ => throw new InvalidOperationException($"Preference \"{key}\" has an unsupported value"),
            };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    static Dictionary<string, object> Load(string path)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        // A temporary file left by an interrupted save is never trusted; the last complete file wins.
        try { File.Delete(path + ".tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // A missing file is the normal first run: an empty store and no log entry.
        if (!File.Exists(path)) return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the file is not a JSON object");
            foreach (var (key, node) in root)
            {
                // Exactly one member is required, since its name alone decides how the value is
                // read.
                if (node is not JsonObject entry || entry.Count != 1) throw new JsonException($"entry \"{key}\" is malformed");
                var (kind, v) = entry.First();
                result[key] = kind switch
                {
                    "int" => v!.GetValue<int>(),
                    "float" => float.Parse(v!.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture),
                    "string" => v!.GetValue<string>(),
                    _ => throw new JsonException($"entry \"{key}\" has unknown kind \"{kind}\""),
                };
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            // Keep the damaged file for inspection instead of overwriting it on the next save.
            string kept = path + ".damaged";
            // If the file cannot be moved aside it stays where it is, and the log message then
            // names that original path.
            try { File.Move(path, kept, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { kept = path; }
            EngineLog.LogError($"Preferences file \"{path}\" is damaged ({e.Message}); starting empty, the old file is kept as \"{kept}\"");
            // Returns a new dictionary rather than the partly filled result, so a damaged file
            // yields no values at all instead of some.
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }
}
