/*
 * Checks that StartupWork.Run queues pieces of work off the calling thread, runs them one after
 * another in the order asked, and hands a result or exception to whoever awaits the returned task.
 */
namespace Velmor.Engine.Tests.Platform;

public class StartupWorkTests
{
    [Fact]
    public async Task Work_runs_off_the_calling_thread_one_piece_at_a_time_in_the_order_asked()
    {
        int caller = Environment.CurrentManagedThreadId;
        var order = new System.Collections.Concurrent.ConcurrentQueue<int>();
        int running = 0, overlapped = 0;
        var pieces = Enumerable.Range(0, 5).Select(i => StartupWork.Run(() =>
        {
            // A count above one on entry means another piece is still inside; the sleep widens the
            // window in which that would show.
            if (Interlocked.Increment(ref running) > 1) Interlocked.Increment(ref overlapped);
            Thread.Sleep(5);
            order.Enqueue(i);
            Interlocked.Decrement(ref running);
            return Environment.CurrentManagedThreadId;
        })).ToArray();
        var threads = await Task.WhenAll(pieces);
        Assert.DoesNotContain(caller, threads);
        Assert.Equal([0, 1, 2, 3, 4], order);
        Assert.Equal(0, overlapped);
    }

    [Fact]
    public async Task What_a_piece_throws_reaches_whoever_waits_for_it_and_the_next_piece_still_runs()
    {
        var failing = StartupWork.Run<int>(() => throw new InvalidDataException("bad keys"));
        // Queued before the failure is awaited, so the exception must stay in its own task.
        var next = StartupWork.Run(() => 42);
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => failing);
        Assert.Equal("bad keys", e.Message);
        Assert.Equal(42, await next);
    }
}
