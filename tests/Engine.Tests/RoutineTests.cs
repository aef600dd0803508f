/*
 * Checks when coroutines start, wait, nest and stop, and that seeded random sources repeat. The
 * routine tests build a TestWorld first, hand an iterator to StartRoutine on a behaviour and then
 * step time with Frames. The iterators append to a list as they go, with frame numbers where
 * timing matters, and the tests compare that list or read IsRunning from the returned handle. The
 * expected numbers rest on frames of a sixtieth of a second: a wait of 0.5 s ends in frame 30.
 */
using System.Collections;
using Engine;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// The begin line is written during StartRoutine itself, since the body runs up to its first
    /// yield there; the end line follows in the frame where the wait is over.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string name, YieldInstruction? wait)
    {
        log.Add(name + ":begin@" + Time.FrameCount);
        yield return wait;
        log.Add(name + ":end@" + Time.FrameCount);
    }

    [Theory]
    // scaled waits freeze at time scale 0; real waits do not
    [InlineData("scaled", 1f, 30)]
    [InlineData("scaled", 0f, -1)]
    [InlineData("real", 0f, 30)]
    [InlineData("real", 1f, 30)]
    public void Waits_follow_the_clock_they_count(string kind, float timeScale, int expectedEndFrame)
    {
        using var t = new TestWorld();
        var b = new SceneObject("h").AddComponent<Host>();
        t.World.Time.TimeScale = timeScale;
        var log = new List<string>();
        YieldInstruction wait = kind == "scaled" ? new WaitForSeconds(0.5f) : new WaitForRealSeconds(0.5f);
        b.StartRoutine(Mark(log, "w", wait));
        t.Frames(60);
        Assert.Equal("w:begin@0", log[0]);
        // A negative expected frame means the wait must still be pending after 60 frames, so the
        // begin line stands alone.
        if (expectedEndFrame < 0) Assert.Single(log);
        else Assert.Equal($"w:end@{expectedEndFrame}", log[1]);
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer:before");
        yield return Inner(log);
        log.Add("outer:after@" + Time.FrameCount);
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner:1");
        yield return null;
        log.Add("inner:2@" + Time.FrameCount);
        yield return new WaitUntil(() => Time.FrameCount >= 5);
        log.Add("inner:3@" + Time.FrameCount);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_resumes()
    {
        using var t = new TestWorld();
        var b = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = b.StartRoutine(Outer(log));
        t.Frames(10);
        // The null yield resumes in frame 1 and the condition first holds in frame 5. Outer then
        // goes on in that same frame, so finishing a nested routine costs no extra frame.
        Assert.Equal(new[] { "outer:before", "inner:1", "inner:2@1", "inner:3@5", "outer:after@5" }, log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_switched_off_or_destroyed_and_can_be_stopped_singly()
    {
        using var t = new TestWorld();
        var b = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var a = b.StartRoutine(Mark(log, "a", new WaitForSeconds(1f)));
        var c = b.StartRoutine(Mark(log, "c", new WaitForSeconds(1f)));
        // Stopped before a frame has run, yet "c:begin@0" is expected below because the body had
        // already started.
        b.StopRoutine(c);
        Assert.True(a.IsRunning);
        Assert.False(c.IsRunning);
        b.SceneObject.SetActive(false);
        Assert.False(a.IsRunning);
        // Switching the object back on must not revive the routine: 90 frames are 1.5 s, longer
        // than the 1 s wait, and still no end line may appear.
        b.SceneObject.SetActive(true);
        t.Frames(90);
        Assert.Equal(new[] { "a:begin@0", "c:begin@0" }, log);

        var d = b.StartRoutine(Mark(log, "d", new WaitForSeconds(1f)));
        SceneObject.Destroy(b.SceneObject);
        t.Frames(1);
        Assert.False(d.IsRunning);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_steps()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var r = new SceneObject("r").AddComponent<Recorder>();
        r.Journal = journal;
        r.Id = "r";
        // The first frame gets the start-up calls out of the way, so that after the clear the
        // journal holds one plain frame.
        t.Frames(1);
        journal.Clear();
        r.StartRoutine(EndOfFrame(journal));
        t.Frames(1);
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "eof" }, journal);
    }

    private static IEnumerator EndOfFrame(List<string> journal)
    {
        yield return WaitForEndOfFrame.Instance;
        journal.Add("eof");
    }

    [Fact]
    public void Seeded_random_sources_repeat_and_ranges_respect_their_bounds()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            // Both sources must be asked for the same draws in the same order to stay in step. The
            // integer range leaves out its upper bound, so 3 to 7 gives 3, 4, 5 or 6.
            int x = a.Range(3, 7);
            Assert.Equal(x, b.Range(3, 7));
            Assert.InRange(x, 3, 6);
            float f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
        }
        // An empty integer range gives back its lower bound.
        Assert.Equal(5, a.Range(5, 5));
    }

    private static IEnumerator SwitchOffAfterAWait(Behaviour b, List<string> log, bool nested)
    {
        yield return new WaitForSeconds(0.1f);
        // In the plain case the line after the switch-off still runs, because an iterator can't be
        // cut short between two yields. In the nested case the object goes off while the outer
        // routine is waiting on the inner one.
        if (nested) yield return SwitchOffNow(b);
        else b.SceneObject.SetActive(false);
        log.Add("after switch-off");
    }

    private static IEnumerator SwitchOffNow(Behaviour b)
    {
        b.SceneObject.SetActive(false);
        yield break;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_switches_its_own_object_off_just_ends(bool nested)
    {
        using var t = new TestWorld();
        var b = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = b.StartRoutine(SwitchOffAfterAWait(b, log, nested));
        // The 0.1 s wait is over after about 6 frames, so 20 leave room for the switch-off and
        // whatever follows it.
        t.Frames(20);
        Assert.False(r.IsRunning);
        Assert.Equal(0, t.World.ExceptionCount);
        Assert.False(b.SceneObject.ActiveSelf);
    }
}
