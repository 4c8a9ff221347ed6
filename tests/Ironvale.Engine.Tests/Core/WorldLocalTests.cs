/*
 * Checks that a WorldLocal value belongs to the current GameWorld, and how that current world
 * changes and travels. Creating a world, adding a component or running a frame makes that world
 * current, and reads of Value follow it. The remaining tests carry the current world into new
 * threads and across awaits.
 */
namespace Ironvale.Engine.Tests.Core;

public class WorldLocalTests
{
    sealed class Box { public int Value; }

    static readonly WorldLocal<Box> Boxes = new(_ => new Box());
    static readonly WorldLocal<string> Names = new();

    /// <summary>Writes the world's name from inside its own frame, as a component's Awake or Update would.</summary>
    sealed class NameWriter : Behaviour
    {
        public string Label = "";
        protected override void Update() => Names.Value = Label;
    }

    [Fact]
    public void Each_world_has_its_own_value_and_the_entry_points_make_their_world_current()
    {
        using var a = new GameWorld(1);
        using var b = new GameWorld(2);
        Assert.Same(b, GameWorld.Current);            // the last one made
        Assert.Null(Names.Value);
        // World b is current here, so the 5 goes into b's box; a's box must still read 0 later.
        Boxes.Value!.Value = 5;
        a.CreateObject("A").AddComponent<NameWriter>().Label = "a";
        Assert.Same(a, GameWorld.Current);            // adding a component ran its world's callbacks
        b.CreateObject("B").AddComponent<NameWriter>().Label = "b";

        // The world stays current after Frame returns, which the two reads of Value below rely on.
        a.Frame(0.02f);
        Assert.Equal("a", Names.Value);
        Assert.Equal(0, Boxes.Value!.Value);          // a fresh one from the factory
        b.Frame(0.02f);
        Assert.Equal("b", Names.Value);
        Assert.Equal(5, Boxes.Value!.Value);
        Assert.Equal("a", Names.Of(a));
        Assert.NotSame(Boxes.Of(a), Boxes.Of(b));
    }

    [Fact]
    public void A_thread_started_from_a_world_sees_that_world_and_one_outside_sees_none()
    {
        using var w = new GameWorld(1);
        // Starting outside at w means the final null can only have been written by the second
        // thread.
        GameWorld? seen = null, outside = w;
        var t = new Thread(() => seen = GameWorld.Current);
        t.Start();
        t.Join();
        // A new thread normally inherits the execution context, and the current world with it;
        // suppressing the flow starts this one without either.
        using (ExecutionContext.SuppressFlow())
        {
            var u = new Thread(() => outside = GameWorld.Current);
            u.Start();
            u.Join();
        }
        Assert.Same(w, seen);
        Assert.Null(outside);
    }

    [Fact]
    public async Task The_current_world_follows_a_test_across_its_awaits()
    {
        using var w = new GameWorld(1);
        Boxes.Value!.Value = 9;
        await Task.Yield();
        await Task.Run(() => Assert.Same(w, GameWorld.Current));
        Assert.Same(w, GameWorld.Current);
        Assert.Equal(9, Boxes.Value!.Value);
    }
}
