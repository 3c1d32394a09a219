/*
 * Checks on which frame coroutine waits, delayed calls and tweens finish when a HeadlessHost is
 * stepped by hand. Make builds a host with a fixed step and a Probe whose coroutines and callbacks
 * record the frame they ran on; the tests then step the host and compare frame numbers, so the
 * results do not hang on the speed of the machine. Waiter does the same for a task finished on
 * another thread, and also records the thread it resumed on.
 */
using System.Collections;
using Zumbora.Engine;

namespace Zumbora.Engine.Tests;

/// <summary>Waits, delayed calls and the time scale under the headless host's fixed steps.</summary>
public class TimingTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Here -1 means not reached yet, since a real frame count is not negative.
        /// </summary>
        public int WaitDoneFrame = -1, InvokeFrame = -1, RealtimeDoneFrame = -1, Fired;
        public float Seconds;

        public IEnumerator Wait()
        {
            yield return new WaitForSeconds(Seconds);
            WaitDoneFrame = Context.Time.frameCount;
        }

        public IEnumerator WaitRealtime()
        {
            yield return new WaitForSecondsRealtime(Seconds);
            RealtimeDoneFrame = Context.Time.frameCount;
        }

        public void Fire() { Fired++; InvokeFrame = Context.Time.frameCount; }
        /// <summary>
        /// Adds 100 where Fire adds 1, so a single total tells how often each ran: 102 is one Other
        /// and two Fires.
        /// </summary>
        public void Other() => Fired += 100;
    }

    private static (HeadlessHost host, Probe probe) Make(float step, float seconds)
    {
        var host = new HeadlessHost(new HostOptions { Seed = 1 }) { FixedStep = step };
        // The object is not handed the host, yet runs under it, so the host has to be built first.
        // The caller disposes the host.
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.Seconds = seconds;
        return (host, probe);
    }

    [Theory]
    [InlineData(1f / 60, 0.17f, 11)]   // 10 frames are 0.1667 s: one more frame
    [InlineData(1f / 30, 0.17f, 6)]
    [InlineData(0.05f, 0.2f, 4)]       // lands exactly on a frame: not a frame late
    [InlineData(1f / 60, 0f, 1)]       // zero waits for the next frame
    public void A_wait_and_a_delayed_call_end_on_the_first_frame_at_or_past_their_time(float step, float seconds, int frame)
    {
        var (host, probe) = Make(step, seconds);
        using (host)
        {
            probe.StartCoroutine(probe.Wait());
            probe.Invoke(nameof(Probe.Fire), seconds);
            // One frame short of the target nothing may have run. For 0.17 s at 60 frames a
            // second, 0.17 × 60 = 10.2, so frame 10 is too early and frame 11 is due; for zero
            // seconds this steps no frame at all.
            host.Step(frame - 1);
            Assert.Equal(-1, probe.WaitDoneFrame);
            Assert.Equal(0, probe.Fired);
            host.Step();
            Assert.Equal(frame, probe.WaitDoneFrame);
            Assert.Equal(frame, probe.InvokeFrame);
            // Sixty more frames show that Invoke fires once and does not repeat.
            host.Step(60);
            Assert.Equal(1, probe.Fired);
        }
    }

    private sealed class Waiter : Behaviour
    {
        public int ResumedFrame = -1;
        public int ResumedThread;
        public IEnumerator WaitFor(Task task)
        {
            yield return new WaitForTask(task);
            ResumedFrame = Context.Time.frameCount;
            ResumedThread = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public async Task A_coroutine_waiting_on_outside_work_and_a_posted_callback_resume_on_the_host_thread()
    {
        using var host = new HeadlessHost();
        var w = new GameObject("w").AddComponent<Waiter>();
        // Without this option SetResult could run continuations inline on the worker thread, which
        // would blur what the test measures.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        w.StartCoroutine(w.WaitFor(done.Task));
        host.Step(5);
        Assert.Equal(-1, w.ResumedFrame);

        int postedOn = 0, postedFrame = -1;
        // Awaiting the worker makes sure that the task is complete and the callback is queued
        // before the next step.
        await Task.Run(() =>
        {
            done.SetResult();
            host.Context.Post(() => { postedOn = Environment.CurrentManagedThreadId; postedFrame = host.Time.frameCount; });
        });
        // Read after the await, because the test may go on from there on another thread; the host
        // thread is whichever one calls Step.
        int me = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal(6, postedFrame); // drained at the start of the frame
        Assert.Equal(6, w.ResumedFrame);
        Assert.Equal(me, postedOn);
        Assert.Equal(me, w.ResumedThread);
    }

    [Fact]
    public void CancelInvoke_drops_a_pending_call_by_name_or_all_of_them()
    {
        var (host, probe) = Make(1f / 60, 0);
        using (host)
        {
            probe.Invoke(nameof(Probe.Fire), 0.5f);
            probe.Invoke(nameof(Probe.Other), 0.5f);
            host.Advance(0.2f);
            Assert.True(probe.IsInvoking(nameof(Probe.Fire)));
            probe.CancelInvoke(nameof(Probe.Fire));
            Assert.False(probe.IsInvoking(nameof(Probe.Fire)));
            Assert.True(probe.IsInvoking(nameof(Probe.Other)));
            // Goes past the 0.5 s at which both calls were due, so a cancelled Fire would have
            // shown up as 101.
            host.Advance(1f);
            Assert.Equal(100, probe.Fired); // only the other one ran

            probe.InvokeRepeating(nameof(Probe.Fire), 0.1f, 0.1f);
            probe.Invoke(nameof(Probe.Other), 0.3f);
            // By 0.25 s Fire has repeated at 0.1 and 0.2, giving 100 + 2, while Other at 0.3 is
            // still pending for the cancel below.
            host.Advance(0.25f);
            int firedBefore = probe.Fired;
            Assert.Equal(102, firedBefore);
            probe.CancelInvoke();
            Assert.False(probe.IsInvoking());
            host.Advance(1f);
            Assert.Equal(firedBefore, probe.Fired);
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_calls_and_tweens_but_not_realtime_waits()
    {
        var (host, probe) = Make(1f / 60, 0.5f);
        using (host)
        {
            float tweened = 0;
            Tween.Value(probe.gameObject, 0, 1, 0.5f, v => tweened = v);
            probe.StartCoroutine(probe.Wait());
            probe.StartCoroutine(probe.WaitRealtime());
            probe.Invoke(nameof(Probe.Fire), 0.5f);
            host.Advance(0.25f);
            float tweenAtFreeze = tweened;
            host.Run(() => Time.timeScale = 0);
            // Two seconds would finish each of the 0.5 s waits if they still ran; the realtime one
            // does finish, as it ignores the scale.
            host.Advance(2f);
            Assert.Equal(-1, probe.WaitDoneFrame);
            Assert.Equal(0, probe.Fired);
            Assert.Equal(tweenAtFreeze, tweened);
            Assert.NotEqual(-1, probe.RealtimeDoneFrame);
            // Only the quarter second before the freeze has counted, give or take a frame.
            Assert.InRange(host.Time.time, 0.24f, 0.27f);

            host.Run(() => Time.timeScale = 1);
            int resumed = host.Time.frameCount;
            host.Advance(0.3f);
            // 0.25 s at 60 frames a second is 15 frames, with one either way for rounding; a wait
            // started afresh would need 30 and would not end within the 0.3 s advanced.
            Assert.InRange(probe.WaitDoneFrame - resumed, 14, 16); // the remaining quarter second, not a fresh half
            Assert.Equal(1, probe.Fired);
            Assert.Equal(1f, tweened);
        }
    }
}
