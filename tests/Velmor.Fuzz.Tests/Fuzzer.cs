using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using CsCheck;

namespace Velmor.Fuzz.Tests;

/// <summary>
/// Runs targets: a short fixed run in every test pass, or VELMOR_FUZZ_SECONDS seconds per target with fresh random
/// inputs on every core. A finding is shrunk by CsCheck, and its smallest input is kept under Regressions/.
/// </summary>
public static class Fuzzer
{
    public const string SecondsVariable = "VELMOR_FUZZ_SECONDS";

    // The short run tries the same inputs every time, so a test pass does not fail by chance.
    private const string ShortRunSeed = "0000000000001";

    public static int? LongRunSeconds =>
        int.TryParse(Environment.GetEnvironmentVariable(SecondsVariable), out int s) && s > 0 ? s : null;

    public static string RegressionsFolder([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Regressions");

    /// <param name="seconds">How long to fuzz on every core; null for the short fixed run.</param>
    /// <param name="keepIn">Where findings are kept (the Regressions folder unless a test says otherwise).</param>
    public static void Run(FuzzTarget target, int? seconds, Action<string>? writeLine = null, string? keepIn = null)
    {
        var findings = new ConcurrentBag<(byte[] Input, string Report)>();
        var workers = new ConcurrentBag<Worker>();
        var worker = new ThreadLocal<Worker>(() =>
        {
            var w = new Worker(target);
            workers.Add(w);
            return w;
        });
        void Replace()
        {
            var fresh = new Worker(target);
            workers.Add(fresh);
            worker.Value = fresh;
        }
        try
        {
            Action<byte[]> check = input =>
            {
                try
                {
                    worker.Value!.Try(input);
                }
                catch (FuzzFinding finding)
                {
                    if (!worker.Value!.Stuck)
                    {
                        findings.Add((input, finding.Message));
                        throw;
                    }
                    // A machine that stalls for a while (a paused VM, starved cores) looks like a hang to every
                    // worker at once; a real hang hangs again, so a suspected one is tried once more on a fresh worker.
                    Replace();
                    try
                    {
                        worker.Value!.Try(input);
                    }
                    catch (FuzzFinding again)
                    {
                        findings.Add((input, again.Message));
                        if (worker.Value!.Stuck) Replace();
                        throw;
                    }
                }
            };
            if (seconds is { } time)
                target.Inputs.Sample(check, writeLine, time: time, threads: -1, print: Describe);
            else
                target.Inputs.Sample(check, writeLine, seed: ShortRunSeed, iter: target.ShortRunInputs, threads: 1, print: Describe);
        }
        catch (Exception e) when (!findings.IsEmpty)
        {
            var smallest = findings.MinBy(f => f.Input.Length);
            string kept = Keep(keepIn ?? RegressionsFolder(), target, smallest.Input);
            throw new FuzzFinding($"{smallest.Report}\nkept as {kept}\n{e.Message}", e);
        }
        finally
        {
            foreach (Worker w in workers) w.Dispose();
            worker.Dispose();
        }
    }

    /// <summary>Tries one kept input; throws <see cref="FuzzFinding"/> when the target still misbehaves on it.</summary>
    public static void Replay(FuzzTarget target, byte[] input)
    {
        using var worker = new Worker(target);
        worker.Try(input);
    }

    private static string Keep(string root, FuzzTarget target, byte[] input)
    {
        string folder = Path.Combine(root, target.Name);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(input))[..16] + ".bin");
        File.WriteAllBytes(file, input);
        return file;
    }

    private static string Describe(byte[] input) =>
        $"{input.Length} bytes: {Convert.ToHexString(input.AsSpan(0, Math.Min(input.Length, 256)))}{(input.Length > 256 ? "…" : "")}";

    /// <summary>
    /// The thread a target runs on. Each input is handed over and waited for, so a hang is seen (and the thread left
    /// behind) instead of stopping the whole run.
    /// </summary>
    private sealed class Worker : IDisposable
    {
        private readonly FuzzTarget target;
        private readonly BlockingCollection<Job?> inbox = new();
        private readonly Thread thread;

        private sealed class Job(byte[] input)
        {
            public readonly byte[] Input = input;
            public readonly ManualResetEventSlim Done = new();
            public Exception? Thrown;
            public long Allocated;
        }

        public Worker(FuzzTarget target)
        {
            this.target = target;
            thread = new Thread(Loop, 16 * 1024 * 1024) { IsBackground = true, Name = "fuzz " + target.Name };
            thread.Start();
        }

        public bool Stuck { get; private set; }

        private void Loop()
        {
            using var scratch = new Scratch();
            Action<byte[]>? check = null;
            Exception? startFailure = null;
            try { check = target.Start(scratch); }
            catch (Exception e) { startFailure = e; }
            foreach (Job? job in inbox.GetConsumingEnumerable())
            {
                if (job is null) break;
                long before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    if (startFailure is not null) throw new InvalidOperationException("the target did not start", startFailure);
                    check!(job.Input);
                }
                catch (Exception e)
                {
                    job.Thrown = e;
                }
                job.Allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                job.Done.Set();
            }
        }

        public void Try(byte[] input)
        {
            if (Stuck) throw new InvalidOperationException("the worker is stuck in an earlier input");
            var job = new Job(input);
            inbox.Add(job);
            if (!job.Done.Wait(target.HangAfter))
            {
                Stuck = true;
                throw new FuzzFinding($"{target.Name}: no answer after {target.HangAfter.TotalSeconds} s (a hang)");
            }
            if (job.Thrown is { } thrown && !target.Documented(thrown))
                throw new FuzzFinding($"{target.Name}: threw {thrown.GetType().FullName}: {thrown.Message}", thrown);
            if (job.Allocated > target.MaxAllocatedBytes)
                throw new FuzzFinding($"{target.Name}: allocated {job.Allocated} bytes for {input.Length} bytes of input");
        }

        public void Dispose()
        {
            if (!Stuck)
            {
                inbox.Add(null);
                thread.Join(target.HangAfter);
            }
        }
    }
}
