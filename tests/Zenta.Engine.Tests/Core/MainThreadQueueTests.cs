/*
 * Checks MainThreadQueue, which accepts actions from several threads and runs them on the thread
 * that calls Drain. Three tests post straight into a queue and compare the count Drain returns
 * with what the actions recorded. The last one goes through the mainThread of a headless host's
 * world, where background work has to report back on the test's own thread.
 */
namespace Zenta.Engine.Tests.Core;

public class MainThreadQueueTests
{
    [Fact]
    public void Posts_from_many_threads_all_run_on_the_draining_thread_in_each_posters_order()
    {
        var queue = new MainThreadQueue();
        const int threads = 4, perThread = 500;
        // A plain List is enough although four threads post: they just enqueue, and the actions
        // that add to it run one after another inside Drain.
        var seen = new List<(int thread, int index, int ranOn)>();
        var start = new Barrier(threads);
        var posters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // A for loop has one variable for all its closures. Without this copy the actions,
                // which run after the loop has ended, would record 500 instead of their own index.
                var index = i;
                queue.Post(() => seen.Add((t, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        // Joining before the drain means all 4 * 500 = 2000 actions are queued, so a single Drain
        // must return exactly that.
        posters.ForEach(p => p.Join());

        Assert.Equal(threads * perThread, queue.Drain());
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.ranOn));
        for (var t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), seen.Where(s => s.thread == t).Select(s => s.index));
        Assert.Equal(0, queue.Drain());
    }

    [Fact]
    public void A_failing_action_does_not_stop_the_rest()
    {
        var queue = new MainThreadQueue();
        var ran = new List<int>();
        queue.Post(() => ran.Add(1));
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran.Add(3));

        // The throwing action counts as run, so Drain returns 3 while the list holds two entries.
        Assert.Equal(3, queue.Drain());
        Assert.Equal([1, 3], ran);
    }

    [Fact]
    public void An_action_posted_while_draining_waits_for_the_next_drain()
    {
        var queue = new MainThreadQueue();
        var runs = 0;
        // Reposts itself on each run, so a Drain that kept going until the queue was empty would
        // not return.
        void Again() { runs++; queue.Post(Again); }
        queue.Post(Again);

        queue.Drain();
        Assert.Equal(1, runs);
        Assert.Equal(1, queue.pending);
        queue.Drain();
        Assert.Equal(2, runs);
    }

    /// <summary>Background work of each kind: it returns, throws at once, or fails after awaiting.</summary>
    public static TheoryData<string> Works => new() { "value", "throws", "faults later" };

    [Theory]
    [MemberData(nameof(Works))]
    public void Background_work_answers_exactly_once_on_the_main_thread(string kind)
    {
        using var host = new HeadlessHost();
        var answers = new List<(string what, int thread)>();
        // "throws" fails in the delegate itself, before there is a Task; the default case hands
        // back a Task that faults after its await. Both must reach the failure callback.
        Func<Task<int>> work = kind switch
        {
            "value" => () => Task.FromResult(42),
            "throws" => () => throw new FormatException("not a picture"),
            _ => async () =>
            {
                await Task.Yield();
                throw new FormatException("broke later");
            },
        };
        host.world.mainThread.AwaitInBackground(work,
            value => answers.Add(("value " + value, Environment.CurrentManagedThreadId)),
            failure => answers.Add((failure.GetType().Name + ": " + failure.Message, Environment.CurrentManagedThreadId)));

        Assert.True(host.RunUntilReal(() => answers.Count > 0, TimeSpan.FromSeconds(10)));
        // Extra frames give a wrongly repeated answer time to arrive before Assert.Single looks.
        host.RunFrames(5);
        var answer = Assert.Single(answers);
        Assert.Equal(Environment.CurrentManagedThreadId, answer.thread);
        Assert.Equal(kind switch { "value" => "value 42", "throws" => "FormatException: not a picture", _ => "FormatException: broke later" },
            answer.what);
    }
}
