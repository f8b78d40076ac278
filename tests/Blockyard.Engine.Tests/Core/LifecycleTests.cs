/*
 * Runs components, routines, scenes and random ranges through short simulated runs and checks the
 * order and timing of what happens. Tests typically open a runtime, build objects and then step a
 * set number of frames, because starts, updates, destruction and routine resumes wait for a frame.
 * Small private components record what reached them in fields that the assertions read.
 * Recorder.Calls and Single.Instance are static, so the tests using them reset them first.
 */
using System.Collections;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all Recorders, so calls from several components land in one list in the order
        /// they happened.
        /// </summary>
        public static List<string> Calls = new();
        public string Tag = "";
        protected internal override void Awake() => Calls.Add(Tag + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected internal override void Start() => Calls.Add(Tag + ".Start");
        protected internal override void Update() => Calls.Add(Tag + ".Update");
        protected internal override void FixedUpdate() => Calls.Add(Tag + ".FixedUpdate");
        protected internal override void LateUpdate() => Calls.Add(Tag + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
    }

    private sealed class Tagged : Component
    {
        public string Tag = "";
    }

    [Fact]
    public void Lifecycle_runs_in_order_across_two_components_and_a_child()
    {
        using var t = new TestRuntime(frameTime: 0.02f);
        Recorder.Calls = new();
        var parent = new SceneObject("parent");
        var a = parent.Add<Recorder>();
        a.Tag = "A";
        // C is added between A and B, so the order of adding (A, C, B) differs from the order of
        // the hierarchy (A, B, C) and the lists below can tell them apart.
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.Add<Recorder>().Tag = "C";
        var b = parent.Add<Recorder>();
        b.Tag = "B";
        // Awake runs as each is added, so the tag set afterwards shows as empty for the first calls.
        Recorder.Calls.Clear();

        t.Frames(1);
        // Each phase finishes for all three components before the next begins, and within a phase
        // they run in the order they were added. Pending Start calls come before the first fixed
        // step.
        Assert.Equal(new[]
        {
            "A.Start", "C.Start", "B.Start",
            "A.FixedUpdate", "C.FixedUpdate", "B.FixedUpdate",
            "A.Update", "C.Update", "B.Update",
            "A.LateUpdate", "C.LateUpdate", "B.LateUpdate",
        }, Recorder.Calls);

        Recorder.Calls.Clear();
        SceneObject.Destroy(parent);
        // Destroy only schedules the removal, so the parent is still alive until the next frame
        // has run.
        Assert.True(parent.IsAlive());
        t.Frames(1);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        // The doomed objects still get a full frame of updates. Teardown then follows the
        // hierarchy, with both of the parent's components before the child's, and finishes all
        // OnDisable calls before the first OnDestroy.
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "C.FixedUpdate", "B.FixedUpdate",
            "A.Update", "C.Update", "B.Update",
            "A.LateUpdate", "C.LateUpdate", "B.LateUpdate",
            "A.OnDisable", "B.OnDisable", "C.OnDisable",
            "A.OnDestroy", "B.OnDestroy", "C.OnDestroy",
        }, Recorder.Calls);
    }

    [Fact]
    public void Awake_and_enable_come_at_once_start_waits_for_the_frame()
    {
        using var t = new TestRuntime();
        Recorder.Calls = new();
        var o = new SceneObject("o");
        o.Add<Recorder>();
        // No tag is set in this test, so the recorded names begin with the dot.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Calls);
        o.SetActive(false);
        Assert.Equal(".OnDisable", Recorder.Calls[^1]);
        // The object was switched off before its first frame, so Start is held back, not lost: it
        // comes in the first frame after the object is active again.
        t.Frames(2);
        Assert.DoesNotContain(".Start", Recorder.Calls);
        o.SetActive(true);
        t.Frames(1);
        Assert.Contains(".Start", Recorder.Calls);
    }

    [Fact]
    public void A_destroyed_object_is_absent_to_every_later_test()
    {
        using var t = new TestRuntime();
        var o = new SceneObject("o");
        var c = o.Add<Tagged>();
        SceneObject.Destroy(o);
        Assert.True(o.IsAlive());
        // The component shares its object's fate: both stay alive until the frame runs, and both
        // are gone after it.
        Assert.True(c.IsAlive());
        t.Frames(1);
        Assert.False(o.IsAlive());
        Assert.False(c.IsAlive());
        Assert.DoesNotContain(o, t.Runtime.Objects);
        t.Frames(3);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void A_delayed_destroy_waits_for_its_time()
    {
        using var t = new TestRuntime(frameTime: 0.1f);
        var o = new SceneObject("o");
        // At 0.1 s a frame, three frames reach 0.3 s, short of 0.35, and the fourth reaches 0.4 s
        // and removes the object.
        SceneObject.Destroy(o, 0.35f);
        t.Frames(3);
        Assert.True(o.IsAlive());
        t.Frames(1);
        Assert.False(o.IsAlive());
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Game time is not negative here, so -1 means the routine has not resumed.
        /// </summary>
        public double ResumedAt = -1;
        public long ResumedFrame = -1;
        public int FixedSteps;
        public bool EndOfFrameSeen;

        public IEnumerator WaitHalf()
        {
            yield return Wait.Seconds(0.5f);
            ResumedAt = Time.ElapsedDouble;
            ResumedFrame = Time.FrameCount;
        }

        public IEnumerator Steps()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return Wait.FixedStep;
                // Counts only resumes that happen inside a fixed step; one made from the ordinary
                // update would leave the total below 3.
                if (Time.InFixedStep) FixedSteps++;
            }
            yield return Wait.EndOfFrame;
            EndOfFrameSeen = true;
        }
    }

    [Fact]
    public void A_routine_waiting_half_a_second_resumes_on_the_first_frame_at_or_after_it()
    {
        using var t = new TestRuntime(frameTime: 0.07f);
        var w = new SceneObject("w").Add<Waiter>();
        w.StartRoutine(w.WaitHalf());
        t.Frames(10);
        // Started at time 0; frames end at 0.07 steps: 0.49 is too early, 0.56 is the first at or after 0.5.
        Assert.Equal(0.56, w.ResumedAt, 5);
    }

    [Fact]
    public void Routines_wait_for_fixed_steps_and_the_end_of_the_frame_and_stop_with_their_object()
    {
        using var t = new TestRuntime(frameTime: 0.02f);
        var w = new SceneObject("w").Add<Waiter>();
        w.StartRoutine(w.Steps());
        // The routine needs three fixed steps and then the end of a frame, which four frames at
        // this pace must cover.
        t.Frames(4);
        Assert.Equal(3, w.FixedSteps);
        Assert.True(w.EndOfFrameSeen);

        var w2 = new SceneObject("w2").Add<Waiter>();
        w2.StartRoutine(w2.WaitHalf());
        w2.Object.SetActive(false);
        // Sixty frames of 0.02 s make 1.2 s, well past the half second wait, so a remaining -1
        // shows the routine was stopped and not just late.
        t.Frames(60);
        Assert.Equal(-1, w2.ResumedAt);
    }

    private sealed class Single : Component
    {
        public static Single? Instance;
        /// <summary>
        /// The field is passed by reference so that Claim can fill it. The first component to wake
        /// keeps the place, and a later one is destroyed while that holder is alive.
        /// </summary>
        protected internal override void Awake() => SingleInstance.Claim(ref Instance, this);
    }

    [Fact]
    public void A_second_single_instance_destroys_itself_and_a_new_scene_takes_over()
    {
        using var t = new TestRuntime();
        // The static field outlives a runtime, so it is cleared before the first claim.
        Single.Instance = null;
        Scenes.Register("TestScene", 7, () => new SceneObject("s").Add<Single>());
        Scenes.LoadNow("TestScene");
        var first = Single.Instance;
        var dup = new SceneObject("dup").Add<Single>();
        // Gives the duplicate's destruction a frame to take effect.
        t.Frames(1);
        Assert.Same(first, Single.Instance);
        Assert.False(dup.IsAlive());

        // Load takes effect during the next frame, unlike LoadNow, whose scene is already built
        // when it returns. The old holder goes with its scene, which leaves the place open for the
        // new one.
        Scenes.Load("TestScene");
        t.Frames(1);
        Assert.NotSame(first, Single.Instance);
        Assert.True(Single.Instance.IsAlive());
    }

    [Fact]
    public void Objects_marked_to_survive_outlive_a_scene_load()
    {
        using var t = new TestRuntime();
        Scenes.Register("Empty", 8, () => { });
        // The two objects differ only in this flag, so the flag alone decides which one the load
        // removes.
        var keep = new SceneObject("keep") { SurvivesSceneLoad = true };
        var drop = new SceneObject("drop");
        string? loaded = null;
        Scenes.Loaded += s => loaded = s.Name;
        Scenes.LoadNow("Empty");
        Assert.True(keep.IsAlive());
        Assert.False(drop.IsAlive());
        Assert.Equal("Empty", loaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_runtime_that_settles_the_heap_has_a_new_scene_in_the_oldest_generation(bool settle)
    {
        Log.ConsoleEnabled = false;
        using var runtime = new Runtime(new HeadlessPlatform(), new RuntimeOptions { ThrowOnCallbackError = true, SettleHeapOnSceneLoad = settle });
        SceneObject? made = null;
        Scenes.Register("Settled", 9, () => made = new SceneObject("kept"));
        // The scene object is newly allocated during the load, so it can be in the oldest
        // generation right afterwards only if a collection has promoted it.
        Scenes.LoadNow("Settled");
        // Settled at once: no collection later in play has to move the scene up and take new memory for it.
        if (settle) Assert.Equal(GC.MaxGeneration, GC.GetGeneration(made!));
        else Assert.True(GC.GetGeneration(made!) < GC.MaxGeneration, "a runtime that does not settle the heap ran a full collection");
    }

    [Fact]
    public void Rand_ranges_keep_their_ends()
    {
        Rand.Seed(1);
        for (int i = 0; i < 2000; i++)
        {
            // The upper end is left out for whole numbers: Range(0, 3) gives 0, 1 or 2.
            int n = Rand.Range(0, 3);
            Assert.InRange(n, 0, 2);
            float f = Rand.Range(1f, 2f);
            Assert.InRange(f, 1f, 2f);
        }
        // Equal ends give that value, although the upper end is otherwise left out.
        Assert.Equal(5, Rand.Range(5, 5));
    }

    private sealed class Counter : Component
    {
        public int Updates;
        public bool AwakeCalled;
        protected internal override void Awake() => AwakeCalled = true;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Moving_under_an_inactive_parent_sleeps_and_moving_out_wakes()
    {
        using var t = new TestRuntime();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var a = new SceneObject("a").Add<Counter>();
        t.Frames(2);
        a.Transform.SetParent(hidden.Transform);
        // Taken after the move, so any update in the next three frames would show as a difference.
        int before = a.Updates;
        t.Frames(3);
        Assert.Equal(before, a.Updates);

        var b = new SceneObject("b");
        b.Transform.SetParent(hidden.Transform);
        var c = b.Add<Counter>();
        // A component added under an inactive parent does not even get Awake; it comes once the
        // object is moved out.
        Assert.False(c.AwakeCalled);
        b.Transform.SetParent(null);
        t.Frames(2);
        Assert.True(c.AwakeCalled);
        Assert.True(c.Updates > 0);
    }

    [Fact]
    public void A_throwing_engine_event_handler_is_logged_and_the_frame_goes_on()
    {
        Log.ConsoleEnabled = false;
        using var rt = new Runtime(new HeadlessPlatform(), new RuntimeOptions());
        var counter = new SceneObject("c").Add<Counter>();
        var errors = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        // Log.Written is static and outlives the runtime, so the handler is removed in the finally
        // block even when a frame throws.
        Log.Written += OnLog;
        try
        {
            rt.EarlyUpdate += () => throw new InvalidOperationException("boom");
            rt.RunFrames(2);
        }
        finally
        {
            Log.Written -= OnLog;
        }
        // One update per frame shows that the handler's exception, thrown in both frames, did not
        // cut either short.
        Assert.Equal(2, counter.Updates);
        Assert.Contains(errors, m => m.Contains("EarlyUpdate") && m.Contains("boom"));
    }
}
