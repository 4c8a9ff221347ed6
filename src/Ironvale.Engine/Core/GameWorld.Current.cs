namespace Ironvale.Engine;

/// <summary>
/// The world current on this flow of execution: the one last created, framed, loaded into or called back from here.
/// Scene-wide state that the game reaches by a static name (its singletons and global settings) lives in the current
/// world (<see cref="WorldLocal{T}"/>), so two worlds in one process share nothing, even on parallel threads.
/// </summary>
public sealed partial class GameWorld
{
    // Async-local rather than thread-static: it follows a test into its awaits and a thread started from here (a
    // render thread), and a pooled thread carries no world over from the test that used it before.
    static readonly AsyncLocal<GameWorld?> s_current = new();

    object?[] _locals = new object?[16];

    /// <summary>The world current here, or null outside every world.</summary>
    public static GameWorld? Current => s_current.Value;

    /// <summary>Makes this world the current one here (the world's own entry points do it themselves).</summary>
    public void MakeCurrent()
    {
        // Setting the value it already has costs a look-up and no allocation.
        s_current.Value = this;
    }

    internal object? GetLocal(int slot) => slot < _locals.Length ? _locals[slot] : null;

    internal void SetLocal(int slot, object? value)
    {
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        _locals[slot] = value;
    }
}

/// <summary>
/// A value kept per world and reached through the current one (<see cref="GameWorld.Current"/>): a static singleton or
/// setting written as one, with a world of its own behind it. A new world starts without one (or with a fresh one
/// from the factory); outside every world the value is one shared for the whole process.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    readonly int _slot;
    readonly Func<GameWorld?, T>? _create;
    T? _outside;

    /// <param name="create">Makes the first value in a world (null: outside every world) the first time it is read there; no factory leaves it null.</param>
    public WorldLocal(Func<GameWorld?, T>? create = null)
    {
        _slot = WorldLocalSlots.Next();
        _create = create;
    }

    /// <summary>The value in the current world.</summary>
    public T? Value
    {
        get
        {
            var w = GameWorld.Current;
            return w == null ? OutsideValue() : Of(w);
        }
        set
        {
            var w = GameWorld.Current;
            if (w == null) _outside = value;
            else w.SetLocal(_slot, value);
        }
    }

    /// <summary>The value in <paramref name="world"/>, current or not.</summary>
    public T? Of(GameWorld world)
    {
        var v = world.GetLocal(_slot);
        if (v != null || _create == null) return (T?)v;
        var made = _create(world);
        world.SetLocal(_slot, made);
        return made;
    }

    /// <summary>Sets the value in <paramref name="world"/>, current or not.</summary>
    public void Set(GameWorld world, T? value) => world.SetLocal(_slot, value);

    T? OutsideValue()
    {
        if (_outside == null && _create != null) Interlocked.CompareExchange(ref _outside, _create(null), null);
        return _outside;
    }
}

// Outside the generic type: each of its closed types would count from zero on its own.
static class WorldLocalSlots
{
    static int s_count;
    public static int Next() => Interlocked.Increment(ref s_count) - 1;
}
