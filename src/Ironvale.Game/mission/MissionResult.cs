using Ironvale.Engine;

/// <summary>
/// The mission's result, once a result event has fired: won or lost, when, and by which event. The results screen
/// (and the headless run's report) subscribe to <see cref="Decided"/>; only the first result of a battle counts.
/// </summary>
public sealed class MissionResult
{
    GameWorld? _world;

    /// <summary>True won, false lost, null while the mission runs.</summary>
    public bool? Won { get; private set; }
    /// <summary>Game seconds at the result, or null.</summary>
    public float? At { get; private set; }
    /// <summary>Name of the event that brought the result.</summary>
    public string? EventName { get; private set; }

    /// <summary>"won", "lost" or null.</summary>
    public string? Text => Won switch { true => "won", false => "lost", null => null };

    /// <summary>Raised once, with this record, when the mission is decided.</summary>
    public event Action<MissionResult>? Decided;

    public static MissionResult For(GameWorld world)
    {
        var r = world.GetService<MissionResult>();
        if (r == null || r._world != world) world.SetService(r = new MissionResult { _world = world });
        return r;
    }

    /// <summary>Forgets the result (a new battle starts in this world).</summary>
    public static void Reset(GameWorld world) => world.SetService(new MissionResult { _world = world });

    public void Decide(bool won, string eventName)
    {
        if (Won != null || _world == null) return;
        Won = won;
        At = _world.Time.Time;
        EventName = eventName;
        _world.Log.Info($"Mission {Text} at {At:0.0} s (event '{eventName}').");
        Decided?.Invoke(this);
    }
}
