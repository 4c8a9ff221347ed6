using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Game.Tests.AI;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Damage;

/// <summary>
/// What the events of a fight allocate once the battle is set up: the first and the second kill, a turret blow-off
/// and a broken track, each through the receiver a shell's hit reaches, counted on the frame's thread over the three
/// seconds after it, less what the physics library allocates inside its own step.
/// </summary>
public class EventAllocationTests
{
    /// <summary>Counts the bytes the library's own step allocated (the floor our frames are measured against).</summary>
    sealed class LibraryBytes : IFrameProfiler
    {
        public long Bytes;
        public void Behaviour(Behaviour behaviour, FramePhase phase, long ticks) { }
        public void System(WorldSystem system, FramePhase phase, long ticks) { }
        public void Section(FramePhase phase, string? section, long ticks, long allocatedBytes)
        {
            if (section == PhysicsWorld.LibrarySection) Bytes += allocatedBytes;
        }
    }

    /// <summary>Our bytes over <paramref name="frames"/> frames after <paramref name="act"/>: all the thread allocated, less the library's step.</summary>
    static long OurBytes(BattleFixture f, Action act, int frames)
    {
        var lib = new LibraryBytes();
        f.World.Profiler = lib;
        long before = GC.GetAllocatedBytesForCurrentThread();
        act();
        for (int i = 0; i < frames; i++) f.World.Frame(0.02f);
        long all = GC.GetAllocatedBytesForCurrentThread() - before;
        f.World.Profiler = null;
        return all - lib.Bytes;
    }

    // Building anything of an effect mid-fight costs far more than these: the destruction effect's copy 25 KB, the
    // message receivers of its parts 28 KB. What is left is small and named beside each bound.
    // The destruction effect taken from its pool and its parts told (0.9 KB; the wreck's obstacle and the routine that
    // frees the wreck had 1.2 KB of their own).
    const long Kill = 1536;
    // The same and the headquarters' next order (2.3 KB).
    const long SecondKill = 4 * 1024;
    const long BlowOff = 6 * 1024;       // the turret's own rigid body and its colliders' shapes
    const long BrokenTrack = 8 * 1024;   // the loose chain's bodies and joints set up again, the repair routine

    [Fact]
    public void Kills_a_turret_blow_off_and_a_broken_track_build_nothing_mid_fight()
    {
        // The same battle four times, each event's fewest bytes: the first battle also compiles the code the events
        // run, and the runtime's own bookkeeping lands in one battle at most (as in Allocations.Fewest). Each battle's
        // events are still the first of their battle.
        long track = long.MaxValue, blowOff = long.MaxValue, kill = long.MaxValue, second = long.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var b = Battle();
            track = Math.Min(track, b.track); blowOff = Math.Min(blowOff, b.blowOff);
            kill = Math.Min(kill, b.kill); second = Math.Min(second, b.second);
        }
        string all = $"kill {kill} B, second kill {second} B, blow-off {blowOff} B, broken track {track} B";
        Assert.True(kill <= Kill, $"the first kill allocated too much: {all}");
        Assert.True(second <= SecondKill, $"the second kill allocated too much: {all}");
        Assert.True(blowOff <= BlowOff, $"the turret blow-off allocated too much: {all}");
        Assert.True(track <= BrokenTrack, $"the broken track allocated too much: {all}");
    }

    static (long track, long blowOff, long kill, long second) Battle()
    {
        using var f = new BattleFixture(size: 200f);
        var tanks = new[]
        {
            f.Spawn("Enemy_Medium", 60f, 60f, 0f, relationship: 1, ai: false),
            f.Spawn("Enemy_Scout", 80f, 60f, 0f, relationship: 1, ai: false),
            f.Spawn("Player1", 100f, 60f, 0f, relationship: 0, ai: false),
            f.Spawn("Enemy_Assault", 120f, 60f, 0f, relationship: 1, ai: false),
        };
        var centres = tanks.Select(t => t.Hull.GetComponent<Damage_Control_Center_CS>()!).ToArray();
        // The main turret only goes with the hull; this one is thrown clear, as a secondary turret is.
        centres[1].Turret_Props[0].blowOff = true;
        f.Run(3f);
        // Control: the warm world's plain frames allocate nothing of ours.
        Assert.Equal(0, OurBytes(f, () => { }, 100));

        var trackSide = tanks[0].Top.GetComponentsInChildren<Damage_Control_04_Track_Collider_CS>(true).First(t => t.Track_Index == 1);
        long track = OurBytes(f, () => Assert.True(trackSide.Get_Damage(50000f, 0)), 150);
        long blowOff = OurBytes(f, () => centres[1].Turret_Destroyed(0), 150);
        long kill = OurBytes(f, () => Assert.True(tanks[2].Hull.GetComponent<Damage_Control_01_MainBody_CS>()!.Get_Damage(50000f, 0)), 150);
        // Every tank put one destruction effect in the pool: the second wreck's fire is not built while the first burns.
        long second = OurBytes(f, () => Assert.True(tanks[3].Hull.GetComponent<Damage_Control_01_MainBody_CS>()!.Get_Damage(50000f, 0)), 150);
        Assert.True(centres[2].isDead && centres[3].isDead);
        return (track, blowOff, kill, second);
    }
}
