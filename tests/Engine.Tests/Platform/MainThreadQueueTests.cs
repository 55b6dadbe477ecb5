/*
 * Covers the queue that carries callbacks from other threads to the thread that calls Drain. Post
 * adds an action, and Drain runs the batch that was waiting when it began and returns how many it
 * ran. Actions posted meanwhile wait for the next Drain, so a callback that keeps posting itself
 * can't hold up a frame for ever. The tests also hold the queue to surviving a callback that
 * throws, losing nothing under concurrent posts and allocating nothing once its lists have grown.
 */
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class MainThreadQueueTests
{
    [Fact]
    public void Drain_runs_what_was_posted_before_it_in_order_and_defers_what_is_posted_during_it()
    {
        var queue = new MainThreadQueue();
        var ran = new List<string>();
        queue.Post(() =>
        {
            ran.Add("a");
            // This lands behind b but belongs to the next batch, which is why the first Drain
            // returns 2 and leaves a Count of 1.
            queue.Post(() => ran.Add("posted during drain"));
        });
        queue.Post(() => ran.Add("b"));

        Assert.Equal(2, queue.Drain());
        Assert.Equal(["a", "b"], ran);
        Assert.Equal(1, queue.Count);

        Assert.Equal(1, queue.Drain());
        Assert.Equal(["a", "b", "posted during drain"], ran);
        Assert.Equal(0, queue.Drain());
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_still_run()
    {
        var queue = new MainThreadQueue();
        var ran = 0;
        // The unique marker goes to the capture and into the exception message, which ties the
        // logged error to this test.
        var marker = Guid.NewGuid().ToString("N");
        using var log = new LogCapture(marker);
        queue.Post(() => throw new InvalidOperationException(marker));
        queue.Post(() => ran++);

        queue.Drain();

        Assert.Equal(1, ran);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_drain_from_inside_a_callback_does_nothing()
    {
        var queue = new MainThreadQueue();
        var ran = new List<int>();
        queue.Post(() => { ran.Add(1); Assert.Equal(0, queue.Drain()); });
        queue.Post(() => ran.Add(2));
        queue.Drain();
        Assert.Equal([1, 2], ran);
    }

    [Fact]
    public void Posts_from_many_threads_all_arrive_exactly_once()
    {
        var queue = new MainThreadQueue();
        const int threads = 8, each = 2000;
        var seen = new int[threads * each];
        var total = 0;

        var posters = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < each; i++)
            {
                // Each post gets its own slot: thread 3 at i = 5 uses 3 * 2000 + 5 = 6005. A lost
                // post leaves a 0 and a doubled one a 2. The increments need no lock, because the
                // callbacks run on the one thread that drains.
                var id = t * each + i;
                queue.Post(() => seen[id]++);
            }
        })).ToArray();

        while (!Task.WhenAll(posters).IsCompleted) total += queue.Drain();
        // Posts can arrive between the loop's last drain and the posters finishing. By now no one
        // is posting, so one more drain collects the remainder.
        total += queue.Drain();

        Assert.Equal(threads * each, total);
        Assert.All(seen, n => Assert.Equal(1, n));
    }

    [Fact]
    public void Draining_allocates_nothing_once_warm()
    {
        var queue = new MainThreadQueue();
        var count = 0;
        // One delegate is made up front and reused, so that creating closures does not show up in
        // the measurement.
        Action work = () => count++;
        for (var round = 0; round < 2; round++)   // both internal lists get their capacity
        {
            for (var i = 0; i < 4; i++) queue.Post(work);
            queue.Drain();
        }

        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 1000; frame++) queue.Drain();                       // empty frames
        for (var frame = 0; frame < 100; frame++) { queue.Post(work); queue.Drain(); }  // busy frames, reused lists
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two warm-up rounds of 4 and 100 busy frames make 108, which proves that the measured
        // loops did run the work.
        Assert.Equal(108, count);
    }
}
