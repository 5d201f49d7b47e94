/*
 * Runs each fuzz target, replays the inputs kept from earlier findings, and checks the runner
 * itself against small targets with planted behaviour. The real targets come from FuzzTargets and
 * go through Fuzzer.Run or Fuzzer.Replay, which signal trouble with a FuzzFinding. The planted
 * targets keep their findings in a temporary folder, so they never add to the Regressions folder
 * that the other tests read.
 */
using Xunit.Abstractions;

namespace Velmor.Fuzz.Tests;

public sealed class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Cases carry the name only, and the test looks the target up again; a string lets the test
    /// runner list each target as its own case.
    /// </summary>
    public static TheoryData<string> Targets => [.. FuzzTargets.All.Select(t => t.Name)];

    /// <summary>A few hundred inputs per target in every test pass; VELMOR_FUZZ_SECONDS=600 fuzzes for that long.</summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void Target_never_throws_beyond_its_documented_error_hangs_or_allocates_absurdly(string target) =>
        Fuzzer.Run(FuzzTargets.Named(target), Fuzzer.LongRunSeconds, output.WriteLine);

    /// <summary>Every input a run has found stays fixed.</summary>
    [Fact]
    public void Kept_findings_are_fixed()
    {
        // Failures are gathered instead of thrown at once, so one pass reports all kept inputs
        // that still fail.
        var failures = new List<string>();
        int tried = 0;
        foreach (FuzzTarget target in FuzzTargets.All)
        {
            string folder = Path.Combine(Fuzzer.RegressionsFolder(), target.Name);
            if (!Directory.Exists(folder)) continue;
            // Ordinal order makes the sequence the same on every machine and culture.
            foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
            {
                tried++;
                // Replay starts a fresh worker per file, so no state carries over from one kept
                // input to the next.
                try { Fuzzer.Replay(target, File.ReadAllBytes(file)); }
                catch (FuzzFinding e) { failures.Add($"{Path.GetFileName(file)}: {e.Message}"); }
            }
        }
        output.WriteLine($"{tried} kept inputs tried");
        Assert.Empty(failures);
    }

    public static TheoryData<string, string> PlantedFaults => new()
    {
        // what the planted target does on inputs holding a 0xFF byte, the finding's report
        { "throws", "threw System.NullReferenceException" },
        { "hangs", "(a hang)" },
        { "allocates", "allocated" },
    };

    /// <summary>The runner itself: a fault planted in a target is found, reported, kept, and fails again when replayed.</summary>
    [Theory]
    [MemberData(nameof(PlantedFaults))]
    public void A_planted_fault_is_found_and_its_smallest_input_kept(string fault, string report)
    {
        var planted = new FuzzTarget("planted", Mutations.Of("harmless sample"u8.ToArray()), _ => input =>
        {
            // Inputs without 0xFF end in the documented error and pass. With 0xFF, the allocates
            // case falls through both ifs to a 2 MiB array, over the 1 MiB limit set below.
            if (Array.IndexOf(input, (byte)0xFF) < 0) throw new FormatException("the documented error");
            if (fault == "throws") throw new NullReferenceException();
            if (fault == "hangs") Thread.Sleep(Timeout.Infinite);
            GC.KeepAlive(new byte[2 * 1024 * 1024]);
        }, e => e is FormatException) { MaxAllocatedBytes = 1024 * 1024, ShortRunInputs = 2000, HangAfter = TimeSpan.FromMilliseconds(200) };
        string keep = Directory.CreateTempSubdirectory("velmor-fuzz-keep-").FullName;
        try
        {
            var e = Assert.Throws<FuzzFinding>(() => Fuzzer.Run(planted, null, output.WriteLine, keep));
            Assert.Contains(report, e.Message);
            // Shrinking can record many failing inputs, but Run writes only the shortest, hence
            // exactly one file.
            string kept = Assert.Single(Directory.GetFiles(Path.Combine(keep, "planted")));
            Assert.Contains(kept, e.Message);
            byte[] input = File.ReadAllBytes(kept);
            Assert.Contains((byte)0xFF, input);
            Assert.Contains(report, Assert.Throws<FuzzFinding>(() => Fuzzer.Replay(planted, input)).Message);
        }
        finally
        {
            Directory.Delete(keep, recursive: true);
        }
    }

    /// <summary>A stall of the whole machine looks like a hang once; the input answering on a fresh worker is no finding.</summary>
    [Fact]
    public void A_hang_that_does_not_happen_again_is_not_a_finding()
    {
        int stalls = 0;
        var stalling = new FuzzTarget("stalling", Mutations.Of("harmless sample"u8.ToArray()), _ => input =>
        {
            // The counter spans workers. Calls 5 and 40 sleep 600 ms against a 200 ms limit; their
            // retries on a fresh worker are later calls and answer at once.
            if (Interlocked.Increment(ref stalls) is 5 or 40) Thread.Sleep(600);
            if (Array.IndexOf(input, (byte)0xFF) >= 0) throw new FormatException("the documented error");
        }, e => e is FormatException) { ShortRunInputs = 200, HangAfter = TimeSpan.FromMilliseconds(200) };
        string keep = Directory.CreateTempSubdirectory("velmor-fuzz-keep-").FullName;
        try
        {
            Fuzzer.Run(stalling, null, output.WriteLine, keep);
            // 200 inputs plus two retries make 202 calls.
            Assert.True(stalls > 200, "every input was tried and the two stalled ones again");
            Assert.False(Directory.Exists(Path.Combine(keep, "stalling")));
        }
        finally
        {
            Directory.Delete(keep, recursive: true);
        }
    }

    [Fact]
    public void Every_kept_finding_belongs_to_a_target()
    {
        string root = Fuzzer.RegressionsFolder();
        string[] folders = Directory.Exists(root) ? Directory.GetDirectories(root).Select(Path.GetFileName).ToArray()! : [];
        // Replaying goes by target name, so a folder left behind by a renamed target would be
        // skipped silently; this test fails instead. With no Regressions folder the list is empty
        // and it passes.
        Assert.All(folders, f => Assert.Contains(f, FuzzTargets.All.Select(t => t.Name)));
    }
}
