using System.Collections;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>Hit points and damage threshold of one turret.</summary>
[Serializable]
public sealed class TurretDamageControlProp
{
    /// <summary>The turret object; cleared once it is destroyed.</summary>
    public Transform? turretBaseTransform;
    public float hitPoints = 1000f;
    /// <summary>Hits below this do nothing.</summary>
    public float damageThreshold;
    /// <summary>The destroyed turret is thrown off the hull.</summary>
    public bool blowOff;
    /// <summary>Mass of a thrown-off turret, kg.</summary>
    public float mass = 200f;
    public GameObject? destroyedEffect;
}

/// <summary>
/// The tank's damage centre, on the hull: hit points of hull, turrets and tracks, the thresholds that decide whether a
/// hit counts, destruction with its linkage messages, and track repair while the tank stands still.
/// </summary>
public class Damage_Control_Center_CS : Behaviour
{
    public float MainBody_HP = 1000f;
    public float Left_Track_HP = 1000f;
    public float Right_Track_HP = 1000f;
    public float MainBody_Damage_Threshold = 100f;
    public float Track_Damage_Threshold = 50f;
    public bool Repairable_Track = true;
    /// <summary>Seconds of (near) standstill a broken track needs.</summary>
    public float Track_Repairing_Time = 20f;
    /// <summary>Hull speed, m/s, above which the repair starts over.</summary>
    public float Track_Repairing_Velocity_Limit = 0.5f;
    public GameObject? Destroyed_Effect;
    /// <summary>Where the effect goes, in the hull's axes (x right, y up, z forward), m.</summary>
    public Vector3 Destroyed_Effect_Offset;
    public int Turret_Num = 1;
    public TurretDamageControlProp[] Turret_Props = [];
    public float Initial_Body_HP;
    public float Initial_Turret_HP;
    public float Initial_Left_Track_HP;
    public float Initial_Right_Track_HP;
    public Transform? bodyTransform;
    public AI_CS? aiScript;
    public bool isDead;

    /// <summary>Wreck footprint for the AI's path planning: half the hull's length and width, m.</summary>
    public Vector3 Wreck_Obstacle_Size = new(3.4f, 2.5f, 6.5f);

    public const float Track_Piece_Removal_Delay = 20f;

    readonly Coroutine?[] _repairs = new Coroutine?[2];

    protected override void Start() => Initialize();

    void Initialize()
    {
        bodyTransform = Transform;
        Initial_Body_HP = MainBody_HP;
        Initial_Turret_HP = Turret_Props.Length > 0 ? Turret_Props[0].hitPoints : 0f;
        Initial_Left_Track_HP = Left_Track_HP;
        Initial_Right_Track_HP = Right_Track_HP;
        Prepare_Wreck_Obstacle();
        StartCoroutine(Prepare_Linkage_Messages());
    }

    // Looked up while the battle is set up: the first kill or broken track of a battle would otherwise build the
    // receivers of these messages for every kind of part in the middle of the fight. A frame later, when the parts
    // that others add at their start (input handlers, the AI's agent) are there too.
    IEnumerator Prepare_Linkage_Messages()
    {
        // Every tank puts one copy of its destruction effects in their pools: the fires of all the battle's wrecks can
        // burn at once, and a kill that found the pool empty would build one mid-fight.
        Prewarm_One(Destroyed_Effect);
        foreach (var prop in Turret_Props) Prewarm_One(prop.destroyedEffect);
        // Each track side that can break has a loose chain waiting in the pool.
        foreach (var side in GetComponentsInChildren<Damage_Control_04_Track_Collider_CS>(true))
            if (Alive(side.Linked_Piece_Script)) side.Linked_Piece_Script!.Prepare_Breaking();
        yield return null;
        var top = Transform.Parent != null ? Transform.Parent.GameObject : GameObject;
        Prepare_Linkage(top);
        // The effects go under the hull or the turret they mark, so the messages that follow reach their parts too.
        if (Destroyed_Effect != null) Prepare_Linkage(Destroyed_Effect);
        foreach (var prop in Turret_Props) if (prop.destroyedEffect != null) Prepare_Linkage(prop.destroyedEffect);
    }

    static void Prepare_Linkage(GameObject tree)
    {
        tree.PrepareBroadcast("MainBody_Destroyed_Linkage");
        tree.PrepareBroadcast("Turret_Destroyed_Linkage");
        tree.PrepareBroadcast<bool>("Track_Destroyed_Linkage");
        tree.PrepareBroadcast<bool>("Track_Repaired_Linkage");
    }

    /// <summary>What the latest hit did, as the rules below scored it; <see cref="Hit_Count"/> tells one hit from the next.</summary>
    [NonSerialized] public Hit_Result Last_Hit;
    [NonSerialized] public int Hit_Count;

    /// <summary>Applies a hit to the hull (0), a turret (1) or a track (2, 3). True only when this hit destroyed the part.</summary>
    public bool Receive_Damage(float damage, int type, int index)
    {
        if (Alive(aiScript)) aiScript!.Wake_Up();
        float before = Part_HP(type, index);
        bool destroyed = type switch
        {
            2 or 3 => Track_Damaged(damage, index),
            1 => Turret_Damaged(damage, index),
            0 => MainBody_Damaged(damage),
            _ => false,
        };
        // Whatever took hit points off (or broke the part) counted; the rest bounced off the threshold.
        float taken = before - Part_HP(type, index);
        bool counted = destroyed || taken > 0f;
        Last_Hit = new Hit_Result(type, index, counted ? MathF.Max(taken, 0f) : 0f, damage, Damage_Threshold_Of(type, index), counted, destroyed);
        Hit_Count++;
        return destroyed;
    }

    /// <summary>The threshold a hit on that part must reach to count.</summary>
    public float Damage_Threshold_Of(int type, int index) => type switch
    {
        0 => MainBody_Damage_Threshold,
        1 => (uint)index < (uint)Turret_Props.Length ? Turret_Props[index].damageThreshold : MainBody_Damage_Threshold,
        2 or 3 => Track_Damage_Threshold,
        _ => float.PositiveInfinity,
    };

    float Part_HP(int type, int index) => type switch
    {
        0 => MainBody_HP,
        1 => (uint)index < (uint)Turret_Props.Length ? Turret_Props[index].hitPoints : 0f,
        2 or 3 => index == 0 ? Left_Track_HP : index == 1 ? Right_Track_HP : 0f,
        _ => 0f,
    };

    /// <summary>The hull rule: hits at or above the threshold come off the hit points; at 0 the tank is destroyed.</summary>
    public bool MainBody_Damaged(float damage)
    {
        // A wreck takes no more hits: its hit points stay at exactly 0 and no later hit counts as the kill.
        if (isDead || MainBody_Damage_Threshold > damage) return false;
        MainBody_HP -= damage;
        if (MainBody_HP <= 0f)
        {
            MainBody_Destroyed();
            return true;
        }
        return false;
    }

    public bool Turret_Damaged(float damage, int index)
    {
        if ((uint)index >= (uint)Turret_Props.Length) return false;
        var prop = Turret_Props[index];
        if (prop.turretBaseTransform == null || prop.turretBaseTransform.IsDestroyed || prop.damageThreshold > damage) return false;
        prop.hitPoints -= damage;
        if (prop.hitPoints > 0f) return false;
        // Losing the main turret loses the tank.
        if (index == 0) MainBody_Destroyed();
        else Turret_Destroyed(index);
        return true;
    }

    public bool Track_Damaged(float damage, int index)
    {
        if (Track_Damage_Threshold > damage) return false;
        switch (index)
        {
            case 0:
                if (Left_Track_HP <= 0f) return false;
                Left_Track_HP -= damage;
                if (Left_Track_HP > 0f) return false;
                Track_Destroyed(true);
                return true;
            case 1:
                if (Right_Track_HP <= 0f) return false;
                Right_Track_HP -= damage;
                if (Right_Track_HP > 0f) return false;
                Track_Destroyed(false);
                return true;
            default:
                return false;
        }
    }

    public void MainBody_Destroyed()
    {
        if (isDead) return;
        isDead = true;
        MainBody_HP = 0f;
        var hull = Transform;
        hull.Root.GameObject.Tag = "Finish";
        for (int i = 0; i < Turret_Props.Length; i++) Turret_Destroyed(i);
        if (Destroyed_Effect != null)
        {
            var o = Destroyed_Effect_Offset;
            var at = hull.Position + hull.Right * o.X + hull.Up * o.Y + hull.Forward * o.Z;
            InstantiatePooled(Destroyed_Effect, at, hull.Rotation, hull);
        }
        var top = hull.Parent != null ? hull.Parent.GameObject : GameObject;
        top.BroadcastMessage("MainBody_Destroyed_Linkage");
        Add_Wreck_Obstacle();
        StartCoroutine(Disable_MainBody_Constraints());
    }

    void Prewarm_One(GameObject? effect)
    {
        if (effect != null) World.PrewarmPool(effect, 1);
    }

    NavMeshObstacle? _wreckObstacle;

    // Added switched off while the battle is set up, so a kill only switches it on.
    void Prepare_Wreck_Obstacle()
    {
        if (GetComponent<NavMeshObstacle>() != null) return;
        _wreckObstacle = AddComponent<NavMeshObstacle>();
        _wreckObstacle.Enabled = false;
        _wreckObstacle.Shape = NavObstacleKind.Box;
        _wreckObstacle.Carving = true;
        _wreckObstacle.CarvingMoveThreshold = 1.0f;
        // Sized now, so the walkable area makes room for its cells while the battle is set up.
        _wreckObstacle.Size = Wreck_Obstacle_Size;
    }

    // The wreck blocks the AI's path planning from now on.
    void Add_Wreck_Obstacle()
    {
        if (_wreckObstacle == null)
        {
            if (GetComponent<NavMeshObstacle>() != null) return;
            Prepare_Wreck_Obstacle();
        }
        var obstacle = _wreckObstacle!;
        obstacle.Size = Wreck_Obstacle_Size;
        obstacle.Enabled = true;
    }

    /// <summary>One physics step after destruction the wreck may roll and tip freely.</summary>
    public IEnumerator Disable_MainBody_Constraints()
    {
        yield return WaitForFixedUpdate.Instance;
        var body = GetComponent<Rigidbody>();
        if (Alive(body)) body!.Constraints = RigidbodyConstraints.None;
    }

    public void Turret_Destroyed(int index)
    {
        if ((uint)index >= (uint)Turret_Props.Length) return;
        var prop = Turret_Props[index];
        var turret = prop.turretBaseTransform;
        if (turret == null || turret.IsDestroyed) return;
        prop.hitPoints = 0f;
        if (prop.destroyedEffect != null) InstantiatePooled(prop.destroyedEffect, turret.Position, turret.Rotation, turret);
        turret.GameObject.BroadcastMessage("Turret_Destroyed_Linkage");
        if (prop.blowOff) Blow_Off(turret, prop.mass);
        prop.turretBaseTransform = null;
    }

    void Blow_Off(Transform turret, float mass)
    {
        var body = turret.GameObject.GetComponent<Rigidbody>() ?? turret.GameObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        var r = World.Random;
        float x = r.Range(-2f, 2f);
        float z = r.Range(-2f, 2f);
        float f = r.Range(mass * 5f, mass * 15f);
        body.AddForceAtPosition(turret.Up * f, turret.Position + new Vector3(x, 0f, z), ForceMode.Impulse);
        turret.SetParent(Transform.Parent, true);
    }

    public void Track_Destroyed(bool isLeft)
    {
        BroadcastMessage("Track_Destroyed_Linkage", isLeft);
        if (Repairable_Track && Has_Track_System())
        {
            int side = isLeft ? 0 : 1;
            // A track broken again while it was being repaired starts its repair over.
            if (_repairs[side] != null) StopCoroutine(_repairs[side]);
            _repairs[side] = StartCoroutine(Track_Repairing_Timer(isLeft));
        }
    }

    bool Has_Track_System() =>
        GetComponentInChildren<Static_Track_Parent_CS>(true) != null || GetComponentInChildren<Track_Scroll_CS>(true) != null;

    /// <summary>Repairs a broken track over Track_Repairing_Time seconds of standing nearly still; moving starts it over.</summary>
    public IEnumerator Track_Repairing_Timer(bool isLeft)
    {
        float t = 0f;
        var body = GetComponent<Rigidbody>();
        while (true)
        {
            if (t >= Track_Repairing_Time)
            {
                if (!isDead) Track_Repaired(isLeft);
                _repairs[isLeft ? 0 : 1] = null;
                yield break;
            }
            t += Time.DeltaTime;
            if (Alive(body) && body!.Velocity.Length() > Track_Repairing_Velocity_Limit) t = 0f;
            float hp = (isLeft ? Initial_Left_Track_HP : Initial_Right_Track_HP) * t / Track_Repairing_Time;
            if (isLeft) Left_Track_HP = hp;
            else Right_Track_HP = hp;
            yield return null;
        }
    }

    public void Track_Repaired(bool isLeft) => BroadcastMessage("Track_Repaired_Linkage", isLeft);

    public void Get_AI_CS(AI_CS aiScript) => this.aiScript = aiScript;

    /// <summary>The selected tank's hit points go to the own-tank bars.</summary>
    public void Selected(bool isSelected)
    {
        if (!isSelected) return;
        UI_HP_Bars_Self_CS.Instance?.Get_Damage_Script(this);
        UI_Hit_Feedback_CS.Instance?.Get_Damage_Script(this);
        UI_Battle_Display_Control_CS.Instance?.Get_Damage_Script(this);
    }
}

/// <summary>
/// One hit as the damage centre scored it: the part (0 hull, 1 turret, 2 and 3 track), the hit points it took off,
/// the damage it arrived with, the part's threshold, whether it counted and whether it destroyed the part.
/// </summary>
public readonly record struct Hit_Result(int Part_Type, int Index, float Damage_Dealt, float Damage_Offered, float Threshold, bool Counted, bool Destroyed);
