/*
 * Exercises how a GameWorld runs its behaviours: creation batches, update order, messages,
 * template copies, deferred destruction, coroutines, the fixed step and scene loads. Tests build a
 * fresh world, put small nested behaviours into it that record what was called, and compare that
 * record after calling world.Frame or sending a message. Recorder and Switcher write to static
 * lists, so a test must install its own list before its objects run. A frame of 0.02 seconds
 * yields one physics step here, which lets frame counts be read as step counts.
 */
using System.Collections;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The list is static so that instances on different objects append to one sequence and their
    /// relative order shows. Id is read when a callback runs, so an entry carries whatever Id was
    /// set by then.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public static List<string> Calls = new();
        public string Id = "";
        protected override void Awake() => Calls.Add("awake " + Id);
        protected override void Start() => Calls.Add("start " + Id);
        protected override void Update() => Calls.Add("update " + Id);
        protected override void OnDestroy() => Calls.Add("destroy " + Id);
    }

    sealed class Listener : Behaviour
    {
        public int Hits;
        public bool Last;
        public void Ping() => Hits++;
        /// <summary>
        /// Both receivers raise Hits, so a count of 2 means one Ping and one Flag arrived; Last
        /// shows that the argument came through as well.
        /// </summary>
        public void Flag(bool value) { Hits++; Last = value; }
    }

    /// <summary>
    /// Holds one field for each kind of reference a copy has to deal with: an object, a component
    /// and a list inside the template, an object outside it, and a plain number.
    /// </summary>
    sealed class Linked : Behaviour
    {
        public GameObject? Other;
        public Listener? OtherListener;
        public List<Transform> Chain = new();
        public GameObject? Outside;
        public int Value;
    }

    [Fact]
    public void Every_component_of_a_new_batch_is_created_before_any_starts()
    {
        using var world = new GameWorld();
        var calls = new List<string>();
        Recorder.Calls = calls;
        // No callback has run while the batch is open, so an Id assigned after AddComponent is
        // already in place when Awake logs it.
        using (world.BeginCreation())
        {
            var a = world.CreateObject("a");
            a.AddComponent<Recorder>().Id = "a";
            var b = world.CreateObject("b", a.Transform);
            b.AddComponent<Recorder>().Id = "b";
            Assert.Empty(calls);
        }
        world.Frame(0.02f);
        // The calls are grouped by phase and not by object: both Awakes, both Starts, then both
        // Updates, with a before b in each group.
        Assert.Equal(["awake a", "awake b", "start a", "start b", "update a", "update b"], calls);
    }

    /// <summary>Logs its updates (per frame, in call order) and can switch others on or off from inside its own.</summary>
    sealed class Switcher : Behaviour
    {
        public static List<string> Calls = new();
        public string Id = "";
        public Action? OnUpdate;
        /// <summary>
        /// The entry is written before OnUpdate is invoked, so a switcher's own name precedes
        /// anything its action causes in the walk.
        /// </summary>
        protected override void Update() { Calls.Add(Id); OnUpdate?.Invoke(); }
        protected override void LateUpdate() => Calls.Add("late " + Id);
    }

    /// <summary>
    /// Returns n switchers named s0, s1 and so on that have already been through one frame, with
    /// the log emptied afterwards, so that a test sees only the frames it runs itself. The caller
    /// owns the returned world and has to dispose it.
    /// </summary>
    static (GameWorld world, Switcher[] s) Switchers(int n)
    {
        var world = new GameWorld();
        Switcher.Calls = new();
        var s = new Switcher[n];
        for (int i = 0; i < n; i++) { s[i] = world.CreateObject("s" + i).AddComponent<Switcher>(); s[i].Id = "s" + i; }
        world.Frame(0.02f);
        Switcher.Calls.Clear();
        return (world, s);
    }

    [Fact]
    public void A_behaviour_that_comes_back_runs_at_its_old_place_in_the_order()
    {
        var (world, s) = Switchers(4);
        using var _ = world;
        // One goes off through its object and the other through its component, so both ways of
        // leaving the Update and LateUpdate walks are covered.
        s[1].GameObject.SetActive(false);
        s[2].Enabled = false;
        world.Frame(0.02f);
        Assert.Equal(["s0", "s3", "late s0", "late s3"], Switcher.Calls);
        // Back in the other order, between frames (merged before the next walk) and with a new one after them.
        s[2].Enabled = true;
        s[1].GameObject.SetActive(true);
        var s4 = world.CreateObject("s4").AddComponent<Switcher>(); s4.Id = "s4";
        world.Frame(0.02f);
        // Drops the entries of the frame that took them back in. The order is checked on the frame
        // after it, where s4, created last, also has to come last.
        Switcher.Calls.Clear();
        world.Frame(0.02f);
        Assert.Equal(["s0", "s1", "s2", "s3", "s4", "late s0", "late s1", "late s2", "late s3", "late s4"], Switcher.Calls);
    }

    [Theory]
    // Who switches whom back on during the Update walk, and who is called in that frame.
    [InlineData(0, 2, "s0 s1 s2 s3")]        // ahead of the walk: called in it
    [InlineData(2, 0, "s1 s2 s3")]           // behind it: from the next frame
    [InlineData(1, 3, "s0 s1 s2 s3")]        // ahead, last
    [InlineData(3, 1, "s0 s2 s3")]
    public void A_behaviour_switched_back_on_during_the_walk_runs_in_it_only_if_its_place_is_ahead(int by, int target, string expected)
    {
        var (world, s) = Switchers(4);
        using var _ = world;
        s[target].Enabled = false;
        world.Frame(0.02f);
        // The target is switched from inside the Update walk, so its place relative to s[by]
        // decides. With by 0 and target 2 the walk has yet to reach s2 and calls it; with by 2 and
        // target 0 it has passed that place, and s0 misses this Update. In later frames the action
        // finds the target enabled already.
        s[by].OnUpdate = () => s[target].Enabled = true;
        Switcher.Calls.Clear();
        world.Frame(0.02f);
        Assert.Equal(expected, string.Join(" ", Switcher.Calls.Where(c => !c.StartsWith("late", StringComparison.Ordinal))));
        // Each once, in order, in the late walk of the same frame and in the next frame.
        Assert.Equal(["late s0", "late s1", "late s2", "late s3"], Switcher.Calls.Where(c => c.StartsWith("late", StringComparison.Ordinal)));
        Switcher.Calls.Clear();
        world.Frame(0.02f);
        Assert.Equal(["s0", "s1", "s2", "s3", "late s0", "late s1", "late s2", "late s3"], Switcher.Calls);
    }

    [Fact]
    public void Off_and_on_again_inside_one_walk_is_called_once_and_a_new_behaviour_waits_for_the_next_walk()
    {
        var (world, s) = Switchers(3);
        using var _ = world;
        Switcher? added = null;
        s[0].OnUpdate = () =>
        {
            // Both targets lie ahead of s0 in the walk, one toggled through its object and one
            // through its component. Leaving and rejoining must neither cost them their place nor
            // earn them a second call.
            s[2].GameObject.SetActive(false); s[2].GameObject.SetActive(true);
            s[1].Enabled = false; s[1].Enabled = true;
            // The action runs again in the second frame; the null check keeps it from adding
            // another object there.
            if (added == null) { added = world.CreateObject("new").AddComponent<Switcher>(); added.Id = "new"; }
        };
        world.Frame(0.02f);
        // The new behaviour is missing from the late walk too, although it was created before that
        // walk began.
        Assert.Equal(["s0", "s1", "s2", "late s0", "late s1", "late s2"], Switcher.Calls);
        Switcher.Calls.Clear();
        world.Frame(0.02f);
        Assert.Equal(["s0", "s1", "s2", "new", "late s0", "late s1", "late s2", "late new"], Switcher.Calls);
    }

    [Fact]
    public void Broadcast_skips_inactive_objects_but_reaches_disabled_components()
    {
        using var world = new GameWorld();
        var root = world.CreateObject("root");
        var on = world.CreateObject("on", root.Transform).AddComponent<Listener>();
        var disabled = world.CreateObject("disabled", root.Transform).AddComponent<Listener>();
        // Switching off the component leaves its object active, and it is the object's state that
        // decides whether a message is delivered.
        disabled.Enabled = false;
        var offObj = world.CreateObject("off", root.Transform);
        var off = offObj.AddComponent<Listener>();
        var under = world.CreateObject("under", offObj.Transform).AddComponent<Listener>();
        // This also hides "under", whose own object was never switched off: being inactive is
        // inherited from the parent.
        offObj.SetActive(false);

        root.BroadcastMessage("Ping");
        root.BroadcastMessage("Flag", true);
        // A message without any matching receiver is accepted quietly and must not change the
        // counts below.
        root.BroadcastMessage("NobodyListens", 3);

        Assert.Equal(2, on.Hits);
        Assert.Equal(2, disabled.Hits);
        Assert.True(disabled.Last);
        Assert.Equal(0, off.Hits);
        Assert.Equal(0, under.Hits);
    }

    [Fact]
    public void SendMessage_reaches_only_the_one_object()
    {
        using var world = new GameWorld();
        var root = world.CreateObject("root");
        var top = root.AddComponent<Listener>();
        var child = world.CreateObject("child", root.Transform).AddComponent<Listener>();
        root.SendMessage("Ping");
        Assert.Equal(1, top.Hits);
        Assert.Equal(0, child.Hits);
    }

    [Fact]
    public void Broadcasting_a_bool_does_not_allocate()
    {
        using var world = new GameWorld();
        var root = world.CreateObject("root");
        for (int i = 0; i < 5; i++) world.CreateObject("c" + i, root.Transform).AddComponent<Listener>();
        for (int i = 0; i < 50; i++) root.BroadcastMessage("Flag", true);   // warm the cache and the JIT
        // Passing the bool as an object would box it on each send, so a count of zero needs a path
        // that keeps the argument typed. The argument alternates so that both values are sent.
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (int i = 0; i < 100; i++) root.BroadcastMessage("Flag", (i & 1) == 0);
        }));
    }

    // Kinds of component no other test sends these messages to: the receivers are looked up once per process.
    sealed class Wreck_Part : Behaviour
    {
        public int Hits;
        public void Wrecked(bool burning) => Hits++;
    }

    sealed class Hidden_Wreck_Part : Behaviour
    {
        public int Hits;
        public void Wrecked(bool burning) => Hits++;
    }

    /// <summary>
    /// Joins the tree only after PrepareBroadcast has run, so its receivers are still unbuilt when
    /// the control measures.
    /// </summary>
    sealed class Unprepared_Part : Behaviour
    {
        public void Wrecked(bool burning) { }
    }

    [Fact]
    public void A_prepared_broadcast_delivers_nothing_early_and_its_first_delivery_allocates_nothing()
    {
        using var world = new GameWorld();
        var root = world.CreateObject("root");
        for (int i = 0; i < 20; i++) root.BroadcastMessage("Flag", true);   // the delivery path itself, warm
        var part = world.CreateObject("part", root.Transform).AddComponent<Wreck_Part>();
        var hidden = world.CreateObject("hidden", root.Transform);
        var hiddenPart = hidden.AddComponent<Hidden_Wreck_Part>();
        hidden.SetActive(false);

        root.PrepareBroadcast<bool>("Wrecked");
        Assert.Equal(0, part.Hits);
        // A first delivery cannot be repeated, so a single call is measured between two readings.
        // The counter belongs to the current thread, which keeps allocations on other threads out
        // of the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        root.BroadcastMessage("Wrecked", true);
        // The counter is read while the arguments are evaluated, before the assertion can allocate
        // anything of its own.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, part.Hits);
        Assert.Equal(0, hiddenPart.Hits);
        // Parts that were inactive while preparing were prepared too.
        hidden.SetActive(true);
        before = GC.GetAllocatedBytesForCurrentThread();
        root.BroadcastMessage("Wrecked", true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, hiddenPart.Hits);

        // Control: without preparing, the first delivery to a new kind of part builds its receivers then.
        world.CreateObject("late", root.Transform).AddComponent<Unprepared_Part>();
        before = GC.GetAllocatedBytesForCurrentThread();
        root.BroadcastMessage("Wrecked", true);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0);
    }

    [Fact]
    public void A_copied_template_points_at_its_own_parts_and_keeps_outside_references()
    {
        using var world = new GameWorld();
        var outside = world.CreateObject("outside");
        var template = world.CreateTemplate("Tank");
        var hull = world.CreateObject("Hull", template.Transform);
        var turret = world.CreateObject("Turret", hull.Transform);
        var listener = turret.AddComponent<Listener>();
        var link = hull.AddComponent<Linked>();
        // These two and the list below point inside the template and must be redirected in a copy;
        // Outside points elsewhere and must stay as it is.
        link.Other = turret;
        link.OtherListener = listener;
        link.Chain = [hull.Transform, turret.Transform];
        link.Outside = outside;
        link.Value = 7;

        var copy = world.Instantiate(template, new(5, 0, 0), System.Numerics.Quaternion.Identity);
        var copyLink = copy.Transform.Find("Hull")!.GameObject.GetComponent<Linked>()!;
        var copyTurret = copy.Transform.Find("Hull/Turret")!.GameObject;

        Assert.NotSame(link, copyLink);
        // The template's link names the template's turret, so the copied link has to name the
        // turret at the same path in the copy. Were it left alone, every copy would act on the
        // template's parts.
        Assert.Same(copyTurret, copyLink.Other);
        Assert.Same(copyTurret.GetComponent<Listener>(), copyLink.OtherListener);
        Assert.Equal([copy.Transform.Find("Hull")!, copyTurret.Transform], copyLink.Chain);
        // The list itself must be a new one as well, or adding to one copy's chain would change
        // the template's.
        Assert.NotSame(link.Chain, copyLink.Chain);
        Assert.Same(outside, copyLink.Outside);
        Assert.Equal(7, copyLink.Value);
        Assert.True(copy.ActiveInHierarchy);
        // The template stays inactive while its copy is active, so instantiating must not carry
        // that state over.
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(5f, copy.Transform.Position.X);
    }

    /// <summary>Saved values of every kind a copy must carry: public and private, own and inherited, structs and strings.</summary>
    class PlainBase : Behaviour
    {
        /// <summary>
        /// Reflection over a derived type does not list the private fields of its base, so this one
        /// is only found by looking at the base type too.
        /// </summary>
        [SerializeField] float _baseSecret = 1f;
        public float BaseSecret { get => _baseSecret; set => _baseSecret = value; }
    }

    sealed class Plain : PlainBase
    {
        public System.Numerics.Vector3 Offset;
        public string Label = "";
        public int? Maybe;
        public (int A, float B) Pair;
        [SerializeField] double _secret;
        public double Secret { get => _secret; set => _secret = value; }
        /// <summary>
        /// Private and without SerializeField, so it is not saved; the public property around it
        /// does not change that.
        /// </summary>
        int _counter;
        public int Counter { get => _counter; set => _counter = value; }
    }

    [Fact]
    public void A_copy_carries_every_saved_value_and_starts_its_runtime_state_fresh()
    {
        using var world = new GameWorld();
        var template = world.CreateTemplate("Shell");
        var p = template.AddComponent<Plain>();
        // The values set here differ from what a new component starts with, so a field that was
        // skipped shows up: BaseSecret starts at 1 and must arrive as 8.
        p.Offset = new(1f, 2f, 3f);
        p.Label = "AP";
        p.Maybe = 4;
        p.Pair = (5, 6.5f);
        p.Secret = 7.25;
        p.BaseSecret = 8f;
        p.Enabled = false;
        p.Counter = 9;

        for (int round = 0; round < 2; round++)          // the second copy goes the way the first one paved
        {
            var c = world.Instantiate(template).GetComponent<Plain>()!;
            Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), c.Offset);
            Assert.Equal("AP", c.Label);
            Assert.Equal(4, c.Maybe);
            Assert.Equal((5, 6.5f), c.Pair);
            Assert.Equal(7.25, c.Secret);
            Assert.Equal(8f, c.BaseSecret);
            Assert.False(c.Enabled);
            Assert.Equal(0, c.Counter);                    // private and not saved: runtime state
        }
    }

    [Fact]
    public void Destroyed_objects_stay_until_the_end_of_the_frame()
    {
        using var world = new GameWorld();
        var calls = new List<string>();
        Recorder.Calls = calls;
        var victim = world.CreateObject("victim");
        victim.AddComponent<Recorder>().Id = "v";
        var killer = world.CreateObject("killer").AddComponent<KillOnUpdate>();
        killer.Target = victim;
        // One frame covers the whole sequence: both objects update, the killer requests the
        // destruction, and the victim is removed with its OnDestroy before Frame returns.
        world.Frame(0.02f);
        // The victim's update still ran in the frame it was destroyed; it is gone afterwards.
        Assert.Contains("update v", calls);
        Assert.Contains("destroy v", calls);
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, world.RootObjects);
        calls.Clear();
        world.Frame(0.02f);
        Assert.Empty(calls);
    }

    sealed class KillOnUpdate : Behaviour
    {
        public GameObject? Target;
        protected override void Update()
        {
            // Skips a missing target and one whose destruction has already been requested, so a
            // request is not repeated while the object is still there.
            if (Target is { IsDestroyRequested: false } t)
            {
                Destroy(t);
                Assert.False(t.IsDestroyed);
                Assert.NotNull(t.GetComponent<Recorder>());
            }
        }
    }

    [Fact]
    public void Destroy_with_a_delay_waits_scaled_seconds()
    {
        using var world = new GameWorld();
        var go = world.CreateObject("x");
        world.Destroy(go, 1f);
        // 45 frames make 0.9 seconds, short of the delay of 1; the 10 below bring it to 1.1. The
        // margin on both sides keeps rounding from deciding the result.
        for (int i = 0; i < 45; i++) world.Frame(0.02f);
        Assert.False(go.IsDestroyed);
        for (int i = 0; i < 10; i++) world.Frame(0.02f);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// The loops never end by themselves and count only after a wait has finished, so each counter
    /// holds the number of completed waits.
    /// </summary>
    sealed class Ticker : Behaviour
    {
        public int Scaled, Real, Steps;
        public IEnumerator ScaledLoop() { while (true) { yield return new WaitForSeconds(0.1f); Scaled++; } }
        public IEnumerator RealLoop() { while (true) { yield return new WaitForSecondsRealtime(0.1f); Real++; } }
        public IEnumerator StepLoop() { while (true) { yield return WaitForFixedUpdate.Instance; Steps++; } }
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_waits_and_steps_but_not_real_time_waits()
    {
        using var world = new GameWorld();
        var t = world.CreateObject("t").AddComponent<Ticker>();
        t.StartCoroutine(t.ScaledLoop());
        t.StartCoroutine(t.RealLoop());
        t.StartCoroutine(t.StepLoop());
        for (int i = 0; i < 50; i++) world.Frame(0.02f);
        // 50 frames make one second, room for ten waits of 0.1. Nine is accepted too, because a
        // wait can only end on a frame and rounding may push the last one past the end.
        Assert.InRange(t.Scaled, 9, 10);
        Assert.InRange(t.Real, 9, 10);
        Assert.InRange(t.Steps, 49, 50);
        // Keeps the counts reached so far, so that the second run of 50 frames is judged by what
        // it adds.
        int s = t.Scaled, r = t.Real, st = t.Steps;
        world.Time.TimeScale = 0;
        for (int i = 0; i < 50; i++) world.Frame(0.02f);
        Assert.Equal(s, t.Scaled);
        Assert.Equal(st, t.Steps);
        // Another second of frame time passes with scaled time standing still. The loop runs far
        // faster than a wall clock would, so real-time waits must be counting the seconds given to
        // Frame.
        Assert.InRange(t.Real - r, 9, 11);
    }

    [Fact]
    public void Routines_end_with_their_object_pause_while_it_is_inactive_and_run_while_disabled()
    {
        using var world = new GameWorld();
        var go = world.CreateObject("t");
        var t = go.AddComponent<Ticker>();
        t.StartCoroutine(t.StepLoop());
        world.Frame(0.02f);
        // Disabling the component does not hold its routine: the second frame still brings Steps
        // to 2.
        t.Enabled = false;
        world.Frame(0.02f);
        Assert.Equal(2, t.Steps);
        // An inactive object pauses the routine without ending it, so Steps stays at 2 here and
        // goes on to 3 once the object is active again.
        go.SetActive(false);
        world.Frame(0.02f);
        Assert.Equal(2, t.Steps);
        go.SetActive(true);
        world.Frame(0.02f);
        Assert.Equal(3, t.Steps);
        world.Destroy(go);
        world.Frame(0.02f);
        // The routine itself would loop forever, so the count only reaches zero if destroying the
        // object removes it.
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void StopCoroutine_by_name_and_by_handle()
    {
        using var world = new GameWorld();
        var t = world.CreateObject("t").AddComponent<Ticker>();
        var h = t.StartCoroutine(t.StepLoop());
        t.StartCoroutine(t.ScaledLoop());
        t.StopCoroutine(h);
        // The name is that of the iterator method, and it matches even though the routine was
        // started from an enumerator and not from a string.
        t.StopCoroutine("ScaledLoop");
        // 20 frames are 0.4 seconds, enough for several steps and scaled waits had either routine
        // survived.
        for (int i = 0; i < 20; i++) world.Frame(0.02f);
        Assert.Equal(0, t.Steps);
        Assert.Equal(0, t.Scaled);
    }

    sealed class Thrower : Behaviour
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so Updates tells how often the method was entered and not how
        /// often it finished.
        /// </summary>
        protected override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void A_throwing_component_is_logged_once_and_disabled_and_the_frame_goes_on()
    {
        using var world = new GameWorld();
        world.Log.EchoToConsole = false;
        var bad = world.CreateObject("Bad").AddComponent<Thrower>();
        var calls = new List<string>();
        Recorder.Calls = calls;
        world.CreateObject("Good").AddComponent<Recorder>().Id = "g";
        // The first frame throws and disables the component, and the other two pass it by, which
        // leaves one update and one error. "Good" comes later in the order and still gets all
        // three updates, so the exception must not cut the walk short.
        for (int i = 0; i < 3; i++) world.Frame(0.02f);
        Assert.Equal(1, bad.Updates);
        Assert.False(bad.Enabled);
        var errors = world.Log.Texts(LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("'Bad' (Thrower)", errors[0]);
        Assert.Equal(3, calls.Count(c => c == "update g"));
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_step_and_stop_at_time_scale_zero()
    {
        using var world = new GameWorld();
        for (int i = 0; i < 250; i++) world.Frame(0.02f);
        // The count must be exact after 5 seconds, so rounding in the summed frame times may
        // neither lose a step nor add one.
        Assert.Equal(250, world.Time.PhysicsStepCount);
        world.Time.TimeScale = 0;
        world.Frame(0.02f);
        Assert.Equal(250, world.Time.PhysicsStepCount);
        world.Time.TimeScale = 1;
        world.Frame(1.0f);   // a slow frame is capped, not replayed in full
        // A full second would be 50 steps of 0.02; the cap has to hold the frame to between one
        // and six.
        Assert.InRange(world.Time.PhysicsStepCount, 251, 256);
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_load_and_others_do_not()
    {
        using var world = new GameWorld();
        world.Scenes.Register(new SceneDefinition("a", 0, w => w.CreateObject("in-a")));
        world.Scenes.Register(new SceneDefinition("b", 1, w => w.CreateObject("in-b")));
        world.Scenes.LoadNow("a");
        var keeper = world.CreateObject("keeper");
        world.DontDestroyOnLoad(keeper);
        // Taken before the load, because the destroyed object can no longer be looked up by name
        // afterwards.
        var inA = world.Find("in-a");
        // Selects by the index given at registration, where 1 belongs to "b"; the outcome is
        // checked after one more frame.
        world.Scenes.LoadScene(1);
        world.Frame(0.02f);
        Assert.True(inA!.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(world.Find("in-b"));
        Assert.Equal("b", world.Scenes.ActiveScene!.Name);
    }
}
