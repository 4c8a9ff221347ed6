using System.Collections;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;

namespace Quorvane.VRD;

/// <summary>
/// What happens after the tank's hull is destroyed: a respawn after a delay while respawns are left (the parts below
/// the top object are replaced by fresh ones from the template), the wreck's removal after a delay, or nothing.
/// Also the selected tank's manual respawn key.
/// </summary>
public class Respawn_Controller_CS : Behaviour
{
    /// <summary>The template whose parts replace the wreck.</summary>
    public GameObject? This_Prefab;
    /// <summary>Respawns left.</summary>
    [ValueRange(0, 1000)] public int Respawn_Times;
    /// <summary>s from the hull's destruction to the automatic respawn.</summary>
    [ValueRange(0, double.PositiveInfinity)] public float Auto_Respawn_Interval = 10f;
    /// <summary>Remove the wreck when no respawn is left.</summary>
    public bool Remove_After_Death;
    /// <summary>s from the hull's destruction to the wreck's removal.</summary>
    [ValueRange(0, double.PositiveInfinity)] public float Remove_Interval = 30f;
    /// <summary>Its children are the candidate respawn points.</summary>
    public Transform? Respawn_Point_Pack;
    /// <summary>The tank to respawn away from.</summary>
    public Transform? Respawn_Target;

    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public bool isAutoRespawning;
    [NonSerialized] public Vector3 respawnPos;
    [NonSerialized] public Quaternion respawnRot = Quaternion.Identity;
    [NonSerialized] public Transform[] respawnPoints = [];
    [NonSerialized] public bool isAnyTankRemoved;
    [NonSerialized] public bool isSelected = true;
    /// <summary>Respawns done so far (for the run report).</summary>
    [NonSerialized] public int respawnCount;

    Coroutine? _checking;
    // Taken at the start: a destroyed hull has already shed its AI driver when the respawn comes.
    bool _computerDriven;

    protected override void Start()
    {
        thisTransform = Transform;
        _computerDriven = GetComponentInChildren<AI_CS>() != null;
        if (Respawn_Point_Pack != null)
        {
            var points = new List<Transform>();
            foreach (Transform child in Respawn_Point_Pack.Children) points.Add(child);
            respawnPoints = points.ToArray();
        }
    }

    protected override void Update()
    {
        if (isSelected && General_Settings_CS.Allow_Manual_Respawn) Manual_Respawn();
    }

    public void Manual_Respawn()
    {
        if (World.Input.GetKeyDown(General_Settings_CS.Respawn_Key) && Respawn_Times >= 1 && !isAutoRespawning) Respawn();
    }

    public void Respawn()
    {
        // One check at a time: a second would respawn the tank twice over.
        if (_checking is { IsRunning: true }) return;
        _checking = StartCoroutine(Check_Spawning_Point());
    }

    public IEnumerator Check_Spawning_Point()
    {
        while (Detect_Tank())
        {
            yield return new WaitForSeconds(1f);
            yield return null;
        }
        SpawnPoints.Claim(World, respawnPos, this);
        if (isAnyTankRemoved) yield return null;
        Spawn_Tank();
    }

    /// <summary>
    /// Chooses the pose and tests it. With several points, the farthest from the target that is free wins; the tank
    /// waits only when every point is taken (the farthest alone could be held by a parked tank for good).
    /// </summary>
    public bool Detect_Tank()
    {
        var own = Transform.Root;
        if (Respawn_Point_Pack == null || Respawn_Target == null || respawnPoints.Length == 0 || !Target_Position(out var target))
        {
            respawnPos = Transform.Position;
            respawnRot = Transform.Rotation;
            return SpawnPoints.Blocked(World, respawnPos, own, this, ref isAnyTankRemoved);
        }
        var order = Points_By_Distance(target);
        foreach (var p in order)
        {
            if (p == null || p.IsDestroyed) continue;
            if (SpawnPoints.Blocked(World, p.Position, own, this, ref isAnyTankRemoved)) continue;
            respawnPos = p.Position;
            respawnRot = p.Rotation;
            return false;
        }
        respawnPos = order[0].Position;
        respawnRot = order[0].Rotation;
        return true;
    }

    /// <summary>The farthest point from the target (ties keep the earlier point).</summary>
    public Transform Get_Farthest_Point(Vector3 target) => Points_By_Distance(target)[0];

    List<Transform> Points_By_Distance(Vector3 target)
    {
        var list = respawnPoints.Where(p => p != null && !p.IsDestroyed).ToList();
        if (list.Count == 0) list.Add(Transform);
        // A stable sort: equal distances keep the pack's order.
        return list.Select((p, i) => (p, i, d: Vector3.Distance(p.Position, target)))
            .OrderByDescending(x => x.d).ThenBy(x => x.i).Select(x => x.p).ToList();
    }

    bool Target_Position(out Vector3 position)
    {
        position = default;
        var t = Respawn_Target!;
        if (t.IsDestroyed || t.Root.GameObject.Tag == "Finish") return false;
        var body = t.GameObject.GetComponentInChildren<Ironvale.Engine.Physics.Rigidbody>();
        if (body == null) return false;
        position = body.Transform.Position;
        return true;
    }

    public void Spawn_Tank()
    {
        if (This_Prefab == null)
        {
            World.Log.Error("'The prefab for respawning is not assigned.");
            return;
        }
        Respawn_Times--;
        respawnCount++;
        isAnyTankRemoved = false;
        var top = GameObject;
        foreach (var child in top.Transform.Children.ToArray()) World.DestroyImmediate(child.GameObject);
        using (World.BeginCreation())
        {
            var copy = World.Instantiate(This_Prefab, respawnPos, respawnRot);
            if (_computerDriven && copy.GetComponentInChildren<AI_CS>(includeInactive: true) is { } ai) ai.GameObject.SetActive(true);
            foreach (var child in copy.Transform.Children.ToArray()) child.SetParent(top.Transform, true);
            World.DestroyImmediate(copy);
        }
        top.Transform.Root.GameObject.Tag = "Untagged";
        SendMessage("Respawned");
    }

    /// <summary>Removes the tank after <paramref name="interval"/> seconds, unless it is the selected tank.</summary>
    public void Start_Remove_Tank(float interval) => StartCoroutine(Remove_Tank(interval));

    public IEnumerator Remove_Tank(float interval)
    {
        if (isSelected) yield break;
        if (interval > 0f) yield return new WaitForSeconds(interval);
        if (isSelected) yield break;
        SendMessage("Prepare_Removing");
        Destroy(Transform.Root.GameObject);
    }

    public IEnumerator Auto_Respawn()
    {
        isAutoRespawning = true;
        yield return new WaitForSeconds(Auto_Respawn_Interval);
        isAutoRespawning = false;
        Respawn();
    }

    public void MainBody_Destroyed_Linkage()
    {
        if (Respawn_Times >= 1) StartCoroutine(Auto_Respawn());
        else if (Remove_After_Death) Start_Remove_Tank(Remove_Interval);
    }

    public void Selected(bool isSelected) => this.isSelected = isSelected;

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
