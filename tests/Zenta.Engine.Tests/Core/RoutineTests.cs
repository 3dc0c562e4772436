/*
 * Checks the routines that components run as enumerators over the frames of a World. Tests start a
 * routine, step the world by hand with 0.1 s frames and compare the frame number or the recorded
 * steps with a hand-traced schedule. StartRoutine runs the body at once up to its first yield, at
 * frame count 0 when no frame has run yet; later parts run inside RunFrame. The remaining tests
 * cover how a routine ends: by itself, by StopRoutine, with its owner, or through an exception.
 */
using System.Collections;

namespace Zenta.Engine.Tests.Core;

public class RoutineTests
{
    readonly World world = new();
    /// <summary>
    /// The same list the probes of this world write to, so lines added by routines and lifecycle
    /// calls end up in one order.
    /// </summary>
    List<string> Log => Probe.LogOf(world);

    Probe NewOwner(string name = "owner") => world.CreateNode(name).AddComponent<Probe>();

    /// <summary>
    /// With 0.1 s frames, 0.25 s is passed in frame 3 (0.3 s). At time scale 0.5 a frame counts
    /// 0.05 s, so it takes 5 frames. The realtime wait ignores a scale of 0 and still ends in frame
    /// 3. An object of no known wait kind acts like null.
    /// </summary>
    public static TheoryData<string, float, int> WaitCases => new()
    {
        // wait kind, time scale, the frame (dt 0.1 s) in which the routine goes on
        { "null", 1, 1 },
        { "seconds 0.25", 1, 3 },
        { "seconds 0.25", 0.5f, 5 },
        { "seconds 0", 1, 1 },
        { "realtime 0.25", 0, 3 },
        { "end of frame", 1, 1 },
        { "until frame 4", 1, 4 },
        { "while before frame 4", 1, 4 },
        { "unknown object", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_resumes_in_the_expected_frame(string kind, float timeScale, int expectedFrame)
    {
        world.clock.timeScale = timeScale;
        var clock = world.clock;
        object? wait = kind switch
        {
            "null" => null,
            "seconds 0.25" => new WaitForSeconds(0.25f),
            "seconds 0" => new WaitForSeconds(0),
            "realtime 0.25" => new WaitForSecondsRealtime(0.25f),
            "end of frame" => new WaitForEndOfFrame(),
            "until frame 4" => new WaitUntil(() => clock.frameCount >= 4),
            "while before frame 4" => new WaitWhile(() => clock.frameCount < 4),
            "unknown object" => 42,
            _ => throw new ArgumentException(kind),
        };
        int? resumedIn = null;
        NewOwner().StartRoutine(Body());

        // Stops after 10 frames, so a wait that does not end leaves resumedIn null and fails the
        // assert instead of hanging the test.
        for (var i = 0; i < 10 && resumedIn == null; i++) world.RunFrame(0.1f);
        Assert.Equal(expectedFrame, resumedIn);

        IEnumerator Body()
        {
            yield return wait;
            resumedIn = clock.frameCount;
        }
    }

    /// <summary>
    /// Both routines start inside Start of frame 1. The end-of-frame wait finishes in that same
    /// frame, after LateUpdate. The null wait is not picked up by frame 1 any more and goes on in
    /// frame 2, between Update and LateUpdate.
    /// </summary>
    [Fact]
    public void Routines_resume_between_Update_and_LateUpdate_and_end_of_frame_after_LateUpdate()
    {
        var owner = NewOwner("o");
        owner.onStart = self =>
        {
            self.StartRoutine(Waits(null, "next"));
            self.StartRoutine(Waits(new WaitForEndOfFrame(), "eof"));
        };
        // Drops the Awake and OnEnable lines that adding the probe has already written.
        Log.Clear();

        world.RunFrame(0.1f);
        world.RunFrame(0.1f);
        Assert.Equal(
            ["o.Start", "o.Update", "o.LateUpdate", "eof@1", "o.Update", "next@2", "o.LateUpdate"],
            Log.Take());

        IEnumerator Waits(object? wait, string tag)
        {
            yield return wait;
            Log.Add($"{tag}@{world.clock.frameCount}");
        }
    }

    /// <summary>
    /// TwoSteps has done its first step when StartRoutine returns and needs one frame for the
    /// second. NoYield is finished before the caller even gets its Routine, so isRunning is false
    /// from the start.
    /// </summary>
    [Fact]
    public void Starting_runs_synchronously_up_to_the_first_yield_and_a_routine_ending_without_yield_is_done()
    {
        var owner = NewOwner();
        var steps = new List<string>();

        var waiting = owner.StartRoutine(TwoSteps());
        Assert.Equal(["first"], steps);
        Assert.True(waiting.isRunning);
        world.RunFrame(0.1f);
        Assert.Equal(["first", "second"], steps);
        Assert.False(waiting.isRunning);

        var instant = owner.StartRoutine(NoYield());
        Assert.False(instant.isRunning);
        Assert.Equal(["first", "second", "instant"], steps);

        IEnumerator TwoSteps()
        {
            steps.Add("first");
            yield return null;
            steps.Add("second");
        }

        IEnumerator NoYield()
        {
            steps.Add("instant");
            yield break;
        }
    }

    /// <summary>
    /// Traces one routine that yields first a bare enumerator, then another routine. Inner runs at
    /// frames 0 and 1 and ends in frame 2, where the outer goes on at once and starts the child.
    /// The child's 0.25 s are counted from frame 3 (0.1, 0.2, 0.3), so it ends in frame 5 and the
    /// outer follows in that frame.
    /// </summary>
    [Fact]
    public void Nested_enumerators_and_routines_run_to_their_end_before_the_outer_goes_on()
    {
        var owner = NewOwner();
        var steps = new List<string>();
        Routine? child = null;
        var outer = owner.StartRoutine(Outer());

        world.RunFrame(0.1f); // inner frame 1
        world.RunFrame(0.1f); // inner done; child started
        world.RunFrame(0.1f); // child waits 0.25 s
        world.RunFrame(0.1f);
        world.RunFrame(0.1f); // child ends, outer goes on in the same frame
        Assert.Equal(["outer", "inner 0", "inner 1", "after inner 2", "child 2", "child done 5", "after child 5"], steps);
        Assert.False(child!.isRunning);
        Assert.False(outer.isRunning);

        IEnumerator Outer()
        {
            steps.Add("outer");
            yield return Inner();
            steps.Add($"after inner {world.clock.frameCount}");
            // Child runs to its own first yield here, which is why "child 2" is logged before the
            // outer starts waiting for it.
            child = owner.StartRoutine(Child());
            yield return child;
            steps.Add($"after child {world.clock.frameCount}");
        }

        IEnumerator Inner()
        {
            for (var i = 0; i < 2; i++)
            {
                steps.Add($"inner {world.clock.frameCount}");
                yield return null;
            }
        }

        IEnumerator Child()
        {
            steps.Add($"child {world.clock.frameCount}");
            yield return new WaitForSeconds(0.25f);
            steps.Add($"child done {world.clock.frameCount}");
        }
    }

    public static TheoryData<string> OwnerEndings => new() { "destroy component", "destroy node", "disable component", "deactivate parent" };

    [Theory]
    [MemberData(nameof(OwnerEndings))]
    public void A_routine_stops_with_its_owner_and_its_finally_blocks_run(string ending)
    {
        var parent = world.CreateNode("parent");
        var owner = world.CreateNode("owner", parent).AddComponent<Probe>();
        var ticks = 0;
        var cleanedUp = false;
        var routine = owner.StartRoutine(Forever());
        world.RunFrame(0.1f);
        // One tick came from StartRoutine itself and one from the frame.
        Assert.Equal(2, ticks);

        switch (ending)
        {
            case "destroy component": owner.Destroy(); break;
            case "destroy node": owner.node.Destroy(); break;
            case "disable component": owner.enabled = false; break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        // No frame runs between the ending and these checks: the routine must be stopped, and its
        // enumerator disposed so that the finally block runs, within the call that ended the
        // owner.
        Assert.False(routine.isRunning);
        Assert.True(cleanedUp);

        // Two of the four endings leave the owner alive. Setting both flags covers either case, as
        // the one that was not changed is already true.
        if (!owner.isDestroyed)
        {
            owner.enabled = true;
            parent.SetActive(true);
        }
        world.RunFrames(3);
        Assert.Equal(2, ticks); // enabling again does not resume it

        IEnumerator Forever()
        {
            try
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            finally
            {
                cleanedUp = true;
            }
        }
    }

    /// <summary>
    /// Destroying the other owner between frames ends its routine, but the waiter does not go on
    /// inside Destroy. It stays at -1 until frame 2 runs.
    /// </summary>
    [Fact]
    public void Waiting_on_a_routine_that_is_stopped_goes_on_at_the_next_frame()
    {
        var waiter = NewOwner("waiter");
        var other = NewOwner("other");
        var childRoutine = other.StartRoutine(Forever());
        var wentOn = -1;
        waiter.StartRoutine(WaitFor());

        world.RunFrame(0.1f);
        other.Destroy();
        Assert.Equal(-1, wentOn);
        world.RunFrame(0.1f);
        Assert.Equal(2, wentOn);

        IEnumerator WaitFor()
        {
            yield return childRoutine;
            wentOn = world.clock.frameCount;
        }

        static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void Stop_from_inside_a_routine_and_StopRoutine_from_outside_both_end_it()
    {
        var owner = NewOwner();
        var steps = new List<string>();
        Routine? self = null;
        // The body yields before it reads self, so StartRoutine has returned and self is set by
        // the time the routine stops itself in frame 1.
        self = owner.StartRoutine(StopsItself());
        var other = owner.StartRoutine(Counts());
        world.RunFrame(0.1f);
        owner.StopRoutine(other);
        world.RunFrames(2);

        Assert.False(self.isRunning);
        Assert.False(other.isRunning);
        // Starting gives "before stop" and "count 0", and frame 1 gives "after stop" and "count
        // 1". The two frames after StopRoutine add nothing.
        Assert.Equal(["before stop", "count 0", "after stop", "count 1"], steps);
        // A routine can be stopped only through the component that started it; the stranger gets
        // an exception.
        Assert.Throws<ArgumentException>(() => NewOwner("stranger").StopRoutine(StartForever(owner)));

        IEnumerator StopsItself()
        {
            steps.Add("before stop");
            yield return null;
            owner.StopRoutine(self);
            steps.Add("after stop"); // runs to the next yield, but the yield is not honoured
            yield return null;
            steps.Add("never");
        }

        IEnumerator Counts()
        {
            for (var i = 0; ; i++)
            {
                steps.Add($"count {i}");
                yield return null;
            }
        }
    }

    /// <summary>
    /// Starts a routine that does not end by itself, for tests that need one still running.
    /// </summary>
    static Routine StartForever(Component owner)
    {
        return owner.StartRoutine(Loop());
        static IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void A_failing_routine_is_reported_and_stopped_without_stopping_the_others()
    {
        var failures = new List<string>();
        world.callbackFailed += (where, _) => failures.Add(where);
        var owner = NewOwner("o");
        var failing = owner.StartRoutine(Fails());
        var healthy = StartForever(owner);

        world.RunFrames(2);
        Assert.False(failing.isRunning);
        Assert.True(healthy.isRunning);
        // The report names the node, the component type and the kind of callback. It comes once
        // although two frames ran, because the routine is stopped after it throws.
        Assert.Equal(["o.Probe routine"], failures);

        static IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// Starting on such an owner does not throw: it returns a Routine that is not running. The body
    /// is not even run to its first yield, so ran stays 0.
    /// </summary>
    [Fact]
    public void A_routine_cannot_start_on_a_disabled_or_destroyed_component()
    {
        var owner = NewOwner();
        var ran = 0;
        owner.enabled = false;
        Assert.False(owner.StartRoutine(Body()).isRunning);
        owner.Destroy();
        Assert.False(owner.StartRoutine(Body()).isRunning);
        Assert.Equal(0, ran);

        IEnumerator Body()
        {
            ran++;
            yield return null;
        }
    }
}
