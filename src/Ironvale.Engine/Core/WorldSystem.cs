namespace Ironvale.Engine;

/// <summary>
/// An engine subsystem the world drives at fixed points of the frame (physics, rendering bookkeeping, audio).
/// Order of registration is the order of the calls.
/// </summary>
public abstract class WorldSystem
{
    public GameWorld World { get; internal set; } = null!;

    /// <summary>Before the components' per-step work: push moved and kinematic objects into the simulation.</summary>
    protected virtual void BeforeFixedUpdate() { }

    /// <summary>After the components' per-step work: advance the simulation one step and deliver its events.</summary>
    protected virtual void Step(float dt) { }

    /// <summary>After every per-frame and after-frame callback.</summary>
    protected virtual void AfterLateUpdate() { }

    /// <summary>After destroyed objects are gone, at the very end of the frame.</summary>
    protected virtual void EndOfFrame() { }

    /// <summary>The world is shutting down.</summary>
    protected virtual void Shutdown() { }

    /// <summary>
    /// The scene's objects are gone (a load or reload is about to build the next one): drop everything held for
    /// them, or every reload keeps the old scene alive behind it.
    /// </summary>
    protected virtual void SceneUnloaded() { }

    /// <summary>
    /// A copy made ahead for a pool is up and about to be put away: build now what its first use would otherwise
    /// build in the middle of a fight (physics bodies and shapes, kept parked in the pool).
    /// </summary>
    protected internal virtual void PoolCopyPrewarmed(GameObject copy) { }

    // The world calls the hooks through these, so overrides anywhere are plain `protected override`.
    internal void CallBeforeFixedUpdate() => BeforeFixedUpdate();
    internal void CallStep(float dt) => Step(dt);
    internal void CallAfterLateUpdate() => AfterLateUpdate();
    internal void CallEndOfFrame() => EndOfFrame();
    internal void CallShutdown() => Shutdown();
    internal void CallSceneUnloaded() => SceneUnloaded();
}
