using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Velmor.Fuzz;

/// <summary>
/// Damage that keeps a file valid JSON: one value somewhere in it replaced by a value of another kind (null, a
/// fraction, a huge number, a string, an empty or odd list, an object) or a key removed. These are the faults a
/// hand-edited content file has, which byte damage rarely reaches past the parser.
/// </summary>
public static class JsonMutation
{
    static readonly string[] Replacements = ["null", "1.5", "-1", "1e40", "\"x\"", "[]", "[1]", "{}", "true", "[null]", "{\"asset\": 5}", "9223372036854775807"];

    /// <summary>(which node, counted in document order; what to do) pairs, applied in turn.</summary>
    public static Gen<(int Node, int Action)[]> Edits => Gen.Select(Gen.Int[0, 100_000], Gen.Int[0, Replacements.Length]).Array[1, 3];

    public static string Apply(string json, (int Node, int Action)[] edits)
    {
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })!;
        foreach (var (node, action) in edits)
        {
            var all = new List<JsonNode>();
            Collect(root, all);
            if (all.Count <= 1) break;
            var target = all[1 + node % (all.Count - 1)]; // never the document itself
            var parent = target.Parent!;
            if (action == Replacements.Length)
            {
                // Remove the value (its key, in an object).
                if (parent is JsonObject o) o.Remove(o.First(p => ReferenceEquals(p.Value, target)).Key);
                else ((JsonArray)parent).Remove(target);
                continue;
            }
            var replacement = JsonNode.Parse(Replacements[action]);
            if (parent is JsonObject obj) obj[obj.First(p => ReferenceEquals(p.Value, target)).Key] = replacement;
            else
            {
                var array = (JsonArray)parent;
                int i = array.IndexOf(target);
                array[i] = replacement;
            }
        }
        return root.ToJsonString();
    }

    static void Collect(JsonNode? node, List<JsonNode> all)
    {
        if (node is null) return;
        all.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var p in o) Collect(p.Value, all);
                break;
            case JsonArray a:
                foreach (var v in a) Collect(v, all);
                break;
        }
    }

    public static string Describe((int Node, int Action)[] edits) =>
        string.Join(" ", edits.Select(e => $"{e.Node}:{(e.Action == Replacements.Length ? "remove" : Replacements[e.Action])}"));
}
