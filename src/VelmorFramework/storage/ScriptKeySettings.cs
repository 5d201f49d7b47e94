using System.Text.Json;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// The three inputs of the run-time script key: the seed, the 70-entry key alphabet and the pseudo-random generator.
/// They are kept here, in one place, so that a build can replace them from its own settings file (or a host can set
/// them in code) without touching the codec; the tool that encrypts scripts must use the same three values.
/// </summary>
public static class ScriptKeySettings
{
    /// <summary>Number of entries the key alphabet must have; the key routine indexes it modulo this.</summary>
    public const int AlphabetLength = 70;

    /// <summary>Name of the optional settings file a host may keep beside its other configuration.</summary>
    public const string FileName = "script-key.json";

    private const int DefaultBaseNum = AppConst.LuaAesBaseNum;
    private const string DefaultWords = "Kp3XqZ8vLm2WbN7cRt5YhJ9fGs4DkA6eUx1PoV0iMw8TzQ3nBr7HyC2gEj5SuF9aOl4dIk";

    // System.Random with a seed runs the same subtractive generator on every .NET version and platform.
    private static readonly Func<int, Func<int>> DefaultGenerator = seed => new Random(seed).Next;

    // The settings of the engine world; a new world starts with the built-in ones.
    private sealed class Slot
    {
        public volatile Values Values = Defaults();
    }

    private static readonly WorldLocal<Slot> slot = new(() => new Slot());

    private static Values current
    {
        get => slot.Value.Values;
        set => slot.Value.Values = value;
    }

    /// <summary>Seed of the script key; <see cref="AppConst.LuaAesBaseNum"/> unless a settings file or host changed it.</summary>
    public static int LuaAesBaseNum => current.BaseNum;

    /// <summary>The key alphabet: 70 one-character strings.</summary>
    public static IReadOnlyList<string> Words => current.Words;

    /// <summary>Makes a generator of non-negative integers from a seed.</summary>
    public static Func<int, Func<int>> Generator => current.Generator;

    /// <summary>Replaces the settings; a null generator keeps the built-in one.</summary>
    public static void Set(int baseNum, string words, Func<int, Func<int>>? generator = null)
    {
        current = new Values(baseNum, ParseWords(words, "the given alphabet"), generator ?? DefaultGenerator);
    }

    /// <summary>
    /// Reads a settings file of the form {"LuaAesBaseNum": 123, "Words": "70 letters or digits"}. Either value may be
    /// left out and then keeps its current value. A missing file changes nothing and returns false.
    /// </summary>
    public static bool LoadFile(string path)
    {
        if (!File.Exists(path)) return false;
        Values old = current;
        int baseNum = old.BaseNum;
        IReadOnlyList<string> words = old.Words;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the settings must be a JSON object");
            if (doc.RootElement.TryGetProperty("LuaAesBaseNum", out JsonElement seed))
                baseNum = seed.GetInt32();
            if (doc.RootElement.TryGetProperty("Words", out JsonElement alphabet))
                words = ParseWords(alphabet.GetString(), "\"Words\"");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new FormatException($"script key settings {path}: {e.Message}", e);
        }
        current = new Values(baseNum, words, old.Generator);
        return true;
    }

    /// <summary>Back to the built-in values.</summary>
    public static void Reset() => current = Defaults();

    private static Values Defaults() => new(DefaultBaseNum, ParseWords(DefaultWords, "the built-in alphabet"), DefaultGenerator);

    private static IReadOnlyList<string> ParseWords(string? words, string what)
    {
        if (words is null || words.Length != AlphabetLength)
            throw new FormatException($"{what} must have exactly {AlphabetLength} characters, it has {words?.Length ?? 0}");
        if (words.Any(char.IsSurrogate))
            throw new FormatException($"{what} must consist of single characters");
        return Array.AsReadOnly(words.Select(c => c.ToString()).ToArray());
    }

    private sealed record Values(int BaseNum, IReadOnlyList<string> Words, Func<int, Func<int>> Generator);
}
