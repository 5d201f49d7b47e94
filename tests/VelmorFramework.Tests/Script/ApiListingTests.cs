/*
 * Compares the listing text that the generated Lua bindings carry with the files on disk, and
 * fails with a readable difference. Run with VELMOR_UPDATE_API=1, the first test rewrites the
 * files and then goes on to the same comparison. ListingDiff splits both texts into blocks, one
 * per type header, and reports what differs; the second test pins the form of that report.
 */
using Velmor.Lua.Generated;

namespace VelmorFramework.Tests.Script;

/// <summary>
/// The generated listing of everything scripts can reach is checked in under docs/api/, one file per module table,
/// so that every change to the script surface shows up in review.
/// </summary>
public sealed class ApiListingTests
{
    static readonly string ApiFolder = Path.Combine(Repository.Root, "docs", "api");

    const string HowToUpdate =
        "If the change is meant, rewrite the files with VELMOR_UPDATE_API=1 dotnet test tests/VelmorFramework.Tests --filter ApiListing and commit docs/api/.";

    [Fact]
    public void The_checked_in_listing_is_the_generated_one()
    {
        var generated = LuaBindings_VelmorFramework.ApiListing;
        // Rewriting comes before the check, so in an update run the comparison below reads the
        // files just written.
        if (Environment.GetEnvironmentVariable("VELMOR_UPDATE_API") == "1")
        {
            Directory.CreateDirectory(ApiFolder);
            // A file is stale when its name without ".txt" is no key of the generated listing;
            // left in place, it would be reported further down.
            foreach (var stale in Directory.GetFiles(ApiFolder, "*.txt").Where(f => !generated.ContainsKey(Path.GetFileNameWithoutExtension(f))))
                File.Delete(stale);
            foreach (var (module, text) in generated) File.WriteAllText(Path.Combine(ApiFolder, module + ".txt"), text);
        }

        var problems = new List<string>();
        foreach (var (module, text) in generated.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var path = Path.Combine(ApiFolder, module + ".txt");
            // Problems are gathered instead of asserted one by one, so a single run names all
            // modules that differ. A missing file has nothing to compare, hence the continue.
            if (!File.Exists(path)) { problems.Add($"docs/api/{module}.txt is missing"); continue; }
            var changes = ListingDiff.Between(File.ReadAllText(path), text);
            if (changes.Count > 0) problems.Add($"docs/api/{module}.txt differs from the generated listing (- checked in, + generated):\n" + string.Join("\n", changes));
        }
        // The loop above starts from the generated modules and cannot see files without one, so
        // this pass goes the other way. GetFiles throws on a missing folder, which the check
        // avoids.
        if (Directory.Exists(ApiFolder))
            foreach (var file in Directory.GetFiles(ApiFolder, "*.txt").Where(f => !generated.ContainsKey(Path.GetFileNameWithoutExtension(f))))
                problems.Add($"docs/api/{Path.GetFileName(file)} lists a module table that scripts no longer have");
        Assert.True(problems.Count == 0, string.Join("\n\n", problems) + "\n\n" + HowToUpdate);
    }

    [Fact]
    public void The_diff_names_each_changed_member_under_its_type()
    {
        // F is the same on both sides and stays out of the result. P differs, so it gives a
        // removed and an added line under class A; B and C exist on one side only and are named by
        // their header alone.
        const string before = "# head\n\nclass A\n  method F()\n  property P: int (get)\n\nclass B\n  new()\n";
        const string after = "# head\n\nclass A\n  method F()\n  property P: int (get, set)\n\nclass C\n  new()\n";
        Assert.Equal(
            [
                "  class A",
                "  -   property P: int (get)",
                "  +   property P: int (get, set)",
                "- class B",
                "+ class C",
            ],
            ListingDiff.Between(before, after));
        Assert.Empty(ListingDiff.Between(before, before.Replace("\n", "\r\n")));
    }
}

/// <summary>A review-friendly difference of two listings: whole types added or removed, else member lines under their type.</summary>
static class ListingDiff
{
    public static List<string> Between(string checkedIn, string generated)
    {
        var oldBlocks = Blocks(checkedIn);
        var newBlocks = Blocks(generated);
        var result = new List<string>();
        // Ordinal order over the union of headers keeps the output the same on any machine and
        // puts a removed type beside its neighbours.
        foreach (var header in oldBlocks.Keys.Union(newBlocks.Keys).OrderBy(h => h, StringComparer.Ordinal))
        {
            bool inOld = oldBlocks.TryGetValue(header, out var oldLines), inNew = newBlocks.TryGetValue(header, out var newLines);
            if (!inNew) { result.Add("- " + header); continue; }
            if (!inOld) { result.Add("+ " + header); continue; }
            // Except compares the lines as sets, so a member that only moved within its type is no
            // change. Lines keep their own indent, which is why "  - " and "  property" join to "
            // -   property".
            var removed = oldLines!.Except(newLines!).Select(l => "  - " + l).ToList();
            var added = newLines!.Except(oldLines!).Select(l => "  + " + l).ToList();
            if (removed.Count + added.Count == 0) continue;
            result.Add("  " + header);
            result.AddRange(removed);
            result.AddRange(added);
        }
        return result;
    }

    // blocks start at an unindented line after a blank one; comment lines are skipped
    static Dictionary<string, List<string>> Blocks(string text)
    {
        var blocks = new Dictionary<string, List<string>>();
        List<string>? current = null;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            // Clearing current ends the block, so the next line that is neither blank nor a
            // comment becomes a header.
            if (raw.Length == 0 || raw.StartsWith('#')) { current = null; continue; }
            if (current is null || !raw.StartsWith(' ')) blocks[raw] = current = [];
            else current.Add(raw);
        }
        return blocks;
    }
}
