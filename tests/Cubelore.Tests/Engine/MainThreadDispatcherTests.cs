/*
 * Checks that work handed to a scene's dispatcher from any thread runs inside Scene.Frame, on the
 * thread that calls it. The first test floods the queue from eight threads while frames run and
 * then checks count, thread and order. The second checks, on one thread, what happens to work
 * queued during a frame and to an action that throws.
 */
using Cubelore.Engine;

namespace Cubelore.Tests.EngineTests;

public class MainThreadDispatcherTests
{
    [Fact]
    public void Work_from_many_threads_runs_once_each_on_the_game_thread_in_each_thread_s_order()
    {
        var scene = new Scene(new Random(1));
        int gameThread = Environment.CurrentManagedThreadId;
        const int threads = 8, perThread = 2000;
        var seen = new List<(int Thread, int Index)>();
        // The counter and the list have no lock, which is enough only as long as the queued
        // actions run on the game thread.
        var wrongThread = 0;
        // Holds the workers back until they have all been started, so that they add at the same
        // time.
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perThread; i++)
            {
                // A for variable is shared by the lambdas made in its loop; without this copy an
                // action run later could record a later number.
                int index = i;
                scene.Dispatcher.Enqueue(() =>
                {
                    if (Environment.CurrentManagedThreadId != gameThread) wrongThread++;
                    seen.Add((t, index));
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        // frames run while the threads are still adding
        while (workers.Any(w => w.IsAlive)) scene.Frame(1f / 60f);
        // Picks up work added after the loop's last frame had emptied the queue; the workers have
        // ended by now.
        scene.Frame(1f / 60f);

        Assert.Equal(0, wrongThread);
        Assert.Equal(threads * perThread, seen.Count);
        // Order is promised within one thread only, so each thread's items are compared apart from
        // the others.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), seen.Where(s => s.Thread == t).Select(s => s.Index));
        Assert.Equal(0, scene.Dispatcher.Pending);
    }

    [Fact]
    public void Work_queued_by_queued_work_waits_for_the_next_frame_and_a_failing_action_is_logged_and_skipped()
    {
        var log = new MemoryLog();
        var scene = new Scene(new Random(1), log);
        var ran = new List<string>();
        scene.Dispatcher.Enqueue(() =>
        {
            ran.Add("first");
            scene.Dispatcher.Enqueue(() => ran.Add("queued by first"));
        });
        scene.Dispatcher.Enqueue(() => throw new InvalidOperationException("broken"));
        scene.Dispatcher.Enqueue(() => ran.Add("after the broken one"));

        scene.Frame(1f / 60f);
        // The nested action is missing although it was queued while this frame's work ran, and the
        // throwing action did not stop the one behind it.
        Assert.Equal(["first", "after the broken one"], ran);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken"));

        scene.Frame(1f / 60f);
        Assert.Equal(["first", "after the broken one", "queued by first"], ran);
    }
}
