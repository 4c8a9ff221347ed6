/*
 * Checks that pooled copies of a template behave like new ones over several lives. Template builds
 * a root and a child whose Life behaviours log their callbacks to one Journal that the template
 * and its copies share. InstantiatePooled hands out a copy, Destroy followed by a Frame puts it
 * back, and the next request returns the same object with its template's state restored. Other
 * tests cover the copies that are torn down instead, because their tree changed, their parent was
 * destroyed or the scene objects were unloaded.
 */
using System.Collections;
using System.Numerics;

namespace Ironvale.Engine.Tests.Core;

public class PoolingTests
{
    /// <summary>Not a data class, so copies share it instead of getting their own.</summary>
    sealed class Journal
    {
        public readonly List<string> Calls = new();
    }

    sealed class Life : Behaviour
    {
        public Journal? Journal;
        /// <summary>
        /// A null Journal throws here, so it has to be set before a callback runs. Template sets it
        /// on the template's parts, and copies receive the same reference.
        /// </summary>
        List<string> Calls => Journal!.Calls;
        public string Id = "";
        public int Value = 7;
        protected override void Awake() => Calls.Add("awake " + Id);
        protected override void OnEnable() => Calls.Add("enable " + Id);
        protected override void Start() => Calls.Add("start " + Id);
        protected override void OnDisable() => Calls.Add("disable " + Id);
        protected override void OnDestroy() => Calls.Add("destroy " + Id);

        public IEnumerator Late_Word()
        {
            yield return new WaitForSeconds(0.5f);
            Calls.Add("late " + Id);
        }
    }

    sealed class Spare : Behaviour { }

    /// <summary>A template with a behaviour on the root and on a child, both writing to <paramref name="journal"/>.</summary>
    static GameObject Template(GameWorld w, Journal journal)
    {
        var t = w.CreateTemplate("Effect");
        var root = t.AddComponent<Life>();
        root.Id = "root";
        root.Journal = journal;
        var child = w.CreateObject("Sparks", t.Transform);
        // An offset other than zero lets a test tell a position restored from the template from
        // one merely reset.
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var c = child.AddComponent<Life>();
        c.Id = "child";
        c.Journal = journal;
        return t;
    }

    [Fact]
    public void A_copy_back_from_the_pool_is_created_enabled_and_started_again_as_its_template_left_it()
    {
        using var w = new GameWorld();
        var journal = new Journal();
        var calls = journal.Calls;
        var template = Template(w, journal);
        var parent = w.CreateObject("Muzzle");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);

        var fx = w.InstantiatePooled(template, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        w.Frame(0.02f);
        var rootLife = fx.GetComponent<Life>()!;
        var child = fx.Transform.Find("Sparks")!;
        rootLife.StartCoroutine(rootLife.Late_Word());
        // What a life leaves behind: a disabled part, a hidden and moved child, a changed field.
        child.GetComponent<Life>()!.Enabled = false;
        child.LocalPosition = new Vector3(5f, 5f, 5f);
        child.GameObject.SetActive(false);
        child.GameObject.Name = "Renamed";
        rootLife.Value = 99;
        calls.Clear();

        fx.GetComponent<Life>()!.Destroy(fx);
        w.Frame(0.02f);
        // Only the root is heard because the child was switched off before the log was cleared. No
        // "destroy" entry appears, since the copy is kept.
        Assert.Equal(["disable root"], calls);                 // a torn-down copy would hear OnDisable and OnDestroy
        Assert.False(fx.IsDestroyed);
        Assert.False(fx.ActiveInHierarchy);
        Assert.Equal(1, w.PooledCount(template));
        Assert.DoesNotContain(fx, w.RootObjects);
        Assert.Empty(w.FindObjectsOfType<Life>(includeInactive: true));   // out of the scene while it waits

        calls.Clear();
        var again = w.InstantiatePooled(template, new Vector3(4f, 0f, 0f), Quaternion.Identity, parent.Transform);
        Assert.Same(fx, again);
        // A second life runs Awake and OnEnable again on the same instance, object by object with
        // the root first; Start waits for the next frame.
        Assert.Equal(["awake root", "enable root", "awake child", "enable child"], calls);
        Assert.Equal(0, w.PooledCount(template));
        Assert.Same(parent.Transform, again.Transform.Parent);
        // The position passed in is a world position: with the parent at X 10, the copy still
        // stands at 4 and not at 14.
        Assert.Equal(new Vector3(4f, 0f, 0f), again.Transform.Position);
        var sparks = again.Transform.Find("Sparks")!;
        Assert.True(sparks.GameObject.ActiveInHierarchy);
        Assert.True(sparks.GetComponent<Life>()!.Enabled);
        Assert.Equal(new Vector3(0f, 1f, 0f), sparks.LocalPosition);
        // Saved plain values are the template's again, as in a new copy.
        Assert.Equal(7, rootLife.Value);

        w.Frame(0.02f);
        Assert.Equal(["awake root", "enable root", "awake child", "enable child", "start root", "start child"], calls);
        // 40 frames are 0.8 seconds, past the 0.5 the first life's routine was waiting for, so a
        // surviving routine would have logged by now.
        for (int i = 0; i < 40; i++) w.Frame(0.02f);
        Assert.DoesNotContain("late root", calls);             // the routine of the first life ended with it
    }

    [Fact]
    public void Prewarmed_copies_wait_unstarted_and_come_out_like_copies_made_on_demand()
    {
        using var w = new GameWorld();
        var journal = new Journal();
        var calls = journal.Calls;
        var template = Template(w, journal);

        w.PrewarmPool(template, 2);
        Assert.Equal(2, w.PooledCount(template));
        // Each copy is fully woken and enabled, then disabled on its way into the pool. Start is
        // missing because no frame passes in between, and the frame below must not start a waiting
        // copy either.
        Assert.Equal(["awake root", "enable root", "awake child", "enable child", "disable root", "disable child",
            "awake root", "enable root", "awake child", "enable child", "disable root", "disable child"], calls);
        Assert.Empty(w.FindObjectsOfType<Life>(includeInactive: true));
        w.Frame(0.02f);
        Assert.DoesNotContain("start root", calls);

        calls.Clear();
        var fx = w.InstantiatePooled(template, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        Assert.Equal(1, w.PooledCount(template));
        Assert.Equal(new Vector3(1f, 2f, 3f), fx.Transform.Position);
        Assert.True(fx.ActiveInHierarchy);
        w.Frame(0.02f);
        // Awake and OnEnable run again although prewarming already ran them once, so the log
        // matches that of a copy made on demand.
        Assert.Equal(["awake root", "enable root", "awake child", "enable child", "start root", "start child"], calls);

        // Only templates have pools.
        var live = w.CreateObject("Live");
        // The request for an object that is not a template is ignored without an error, and its
        // count stays at zero.
        w.PrewarmPool(live, 3);
        Assert.Equal(0, w.PooledCount(live));
    }

    [Fact]
    public void A_delayed_destroy_from_an_earlier_life_does_not_reach_the_next()
    {
        using var w = new GameWorld();
        var template = Template(w, new Journal());
        var fx = w.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity);
        // Two requests for the same life: the immediate one returns the copy to the pool, while
        // the delayed one is still waiting when that copy is handed out again.
        w.Destroy(fx, 1f);
        w.Destroy(fx);
        w.Frame(0.02f);
        var again = w.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(fx, again);
        // 100 frames are 2 seconds, well past the delay of 1, so the old request has had its
        // chance to strike the new life.
        for (int i = 0; i < 100; i++) w.Frame(0.02f);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(0, w.PooledCount(template));

        // A stale reference's destroy request on a copy in the pool changes nothing.
        w.Destroy(again);
        w.Frame(0.02f);
        // The copy is already waiting in the pool. Adding it a second time would raise the count
        // to 2 and let two callers be given the same object.
        w.Destroy(again);
        w.Frame(0.02f);
        Assert.Equal(1, w.PooledCount(template));
    }

    /// <summary>
    /// Each string selects a case in the switch of the test below, so a new entry needs a matching
    /// case there.
    /// </summary>
    public static TheoryData<string> Changes => new() { "component destroyed", "component added", "child destroyed" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_copy_whose_tree_was_changed_is_torn_down_not_pooled(string change)
    {
        using var w = new GameWorld();
        var journal = new Journal();
        var calls = journal.Calls;
        var template = Template(w, journal);
        var fx = w.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity);
        w.Frame(0.02f);
        var child = fx.Transform.Find("Sparks")!.GameObject;
        // Unlike a changed field or a hidden child, these changes alter which objects and
        // components exist, and such a copy is not reused.
        switch (change)
        {
            case "component destroyed": w.Destroy(child.GetComponent<Life>()!); break;
            case "component added": child.AddComponent<Spare>(); break;
            case "child destroyed": w.Destroy(child); break;
        }
        // Lets the requested destruction take effect first, so that the copy is already incomplete
        // when its own turn comes.
        w.Frame(0.02f);
        w.Destroy(fx);
        w.Frame(0.02f);
        Assert.True(fx.IsDestroyed);
        Assert.Contains("destroy root", calls);
        Assert.Equal(0, w.PooledCount(template));
        Assert.NotSame(fx, w.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_pooled_copy_under_a_destroyed_parent_goes_with_it_and_scene_loads_empty_the_pools()
    {
        using var w = new GameWorld();
        var template = Template(w, new Journal());
        var tank = w.CreateObject("Tank");
        var onTank = w.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity, tank.Transform);
        w.Destroy(tank);
        w.Frame(0.02f);
        // Only the parent was destroyed, so the copy under it is torn down as part of that tree
        // and does not go back to its pool.
        Assert.True(onTank.IsDestroyed);
        Assert.Equal(0, w.PooledCount(template));

        var spare = w.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity);
        w.Destroy(spare);
        w.Frame(0.02f);
        Assert.Equal(1, w.PooledCount(template));
        // Copies waiting in a pool are outside the scene's lists, yet unloading has to destroy
        // them too and leave the count at zero.
        w.UnloadSceneObjects();
        Assert.Equal(0, w.PooledCount(template));
        Assert.True(spare.IsDestroyed);
    }
}
