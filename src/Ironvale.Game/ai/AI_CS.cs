using System.Collections;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>
/// The computer driver of one tank: patrols, guards or follows in peace; once its side's headquarters has given it
/// a target and it sees that target, it locks the guns on, chases along the navigation mesh and lets the gunner
/// fire. It drives through the ordinary drive and steering components by its speed and turn orders, steering
/// after a navigation agent that runs ahead of the tank like a hare.
/// </summary>
public class AI_CS : Behaviour, IDrive_Orders
{
    public float WayPoint_Radius = 10f;
    public float Pivot_Turn_Angle = 45f;
    public float Min_Target_Angle = 2.5f;
    public float Min_Turn_Rate = 0f;
    public float Max_Turn_Rate = 1f;
    public float Min_Speed_Rate = 0f;
    public float Max_Speed_Rate = 1f;
    /// <summary>Distance to the next corner over which the tank slows, m.</summary>
    public float SlowDown_Range = 15f;
    public GameObject? NavMeshAgent_Prefab;
    /// <summary>How far the agent may run ahead at standstill, m.</summary>
    public float Agent_Distance = 5f;
    /// <summary>Extra lead at full speed, m.</summary>
    public float Agent_Additional_Distance = 5f;
    /// <summary>Temporary navigation obstacle dropped when stuck.</summary>
    public GameObject? Obstacle_Prefab;
    /// <summary>Seconds of blockage in front before the escape manoeuvre.</summary>
    public float Stuck_Count = 2f;
    public float Fire_Angle = 2f;
    public bool Direct_Fire = true;
    /// <summary>Seconds the gun must stay on target before the gunner fires.</summary>
    public float Fire_Count = 0.5f;
    /// <summary>Seconds the tank backs away from a blockage when it escapes.</summary>
    public float Backoff_Time = 1.5f;
    /// <summary>
    /// Seconds of meaning to move without getting a metre further (or, turning on the spot, without turning) before
    /// the escape: catches what the hand cannot feel (a flank against a wall, a rock under the hull, a wreck) and a
    /// blockage the hand keeps losing touch with as the tank stops.
    /// </summary>
    public float Stall_Time = 4f;

    public const string No_Settings_Error = "'AI_CS' requires 'AI_Settings_CS' in the top object.";
    public const string No_Eye_Error = "'AI_Eye' can not be found. ";
    public const string No_Follow_Body_Error = "'Follow Target' has no rigidbody. AI cannot follow the target tank.";
    public const string Agent_Object_Name = "AI_NavMeshAgent_Object";
    public const float Wakeful_Time = 5f;
    const float Obstacle_Seconds = 20f;

    [NonSerialized] public Transform? thisTransform, eyeTransform;
    [NonSerialized] public NavMeshAgent? navAgent;
    [NonSerialized] public Transform? navAgentTransform;
    [NonSerialized] public Aiming_Control_CS? aimingScript;
    [NonSerialized] public AI_Settings_CS? Settings_Script;
    [NonSerialized] public float navAgentDistance;
    [NonSerialized] public float updateDestinationCount;
    [NonSerialized] public float updateDestinationPeriod = 1f;
    [NonSerialized] public bool Is_Sharing_Target;
    [NonSerialized] public Transform? Target_Transform;
    [NonSerialized] public Transform? targetRootTransform;
    [NonSerialized] public float targetUpperOffset;
    /// <summary>0 defensive (patrol, guard or follow), 1 offensive (target seen).</summary>
    [NonSerialized] public int Action_Type;
    /// <summary>0 waypoints, 1 following a leader.</summary>
    [NonSerialized] public int defensiveType;
    [NonSerialized] public Transform[] wayPoints = [];
    [NonSerialized] public int nextWayPoint = -1;
    [NonSerialized] public Vector3 lookAtPosition;
    [NonSerialized] public bool isStaying;
    [NonSerialized] public Transform? followBodyTransform;
    [NonSerialized] public float followDistance = 15f;
    [NonSerialized] public float searchingCount;
    [NonSerialized] public float searchingInterval = 1f;
    [NonSerialized] public float targetDistance;
    [NonSerialized] public bool Detect_Flag;
    float holdHeadingAngle = 60f;
    [NonSerialized] public float Losing_Count;
    [NonSerialized] public bool Wakeful_Flag;
    [NonSerialized] public int Wake_Up_Timer_ID;
    [NonSerialized] public bool OpenFire_Flag;
    [NonSerialized] public bool GunsCanAim;
    [NonSerialized] public Bullet_Generator_CS[] bulletGeneratorScripts = [];
    [NonSerialized] public float castRayCount;
    [NonSerialized] public bool hasApproached;
    [NonSerialized] public AI_Hand_CS? handScript;
    /// <summary>The temporary obstacle this driver dropped is still standing: it routes round it and drops no other.</summary>
    public bool isEscapingFromStuck => World.Time.Time < obstacleUntil;
    float obstacleUntil;
    [NonSerialized] public float drivingTargetAngle;
    [NonSerialized] public float drivingTargetDistance;
    [NonSerialized] public float drivingNextCornerAngle;
    [NonSerialized] public float currentMaxSpeedRate;
    [NonSerialized] public Drive_Control_CS? driveControlScript;
    [NonSerialized] public float backoffCount;
    [NonSerialized] public float barrelCheckCount;
    /// <summary>Broken tracks (left, right): the tank holds still while the crew repairs them.</summary>
    [NonSerialized] public bool leftTrackBroken, rightTrackBroken;

    /// <summary>Speed demand for the driver input, −1 … 1.</summary>
    public float Speed_Order { get; set; }

    /// <summary>Turn demand, −1 (left) … 1 (right).</summary>
    public float Turn_Order { get; set; }

    /// <summary>
    /// The AI means to go somewhere right now (patrolling, following or chasing), as opposed to holding a position
    /// or standing at its approach distance. Read by the run report's stuck measure.
    /// </summary>
    public bool Wants_To_Move =>
        initialized && !Track_Broken && (Action_Type == 0 ? !isStaying : !hasApproached) && !(navAgent != null && navAgent.CornerCount == 0);

    /// <summary>A track is off: the tank cannot drive until it is repaired, and the repair needs it to stand still.</summary>
    public bool Track_Broken => leftTrackBroken || rightTrackBroken;

    readonly AI_Stall_Watch stall = new();
    readonly AI_Flank flank = new();
    readonly AI_Escape escape;
    readonly AI_Keep_Off keepOff;

    public AI_CS()
    {
        escape = new AI_Escape(this);
        keepOff = new AI_Keep_Off(this, escape);
    }

    bool initialized;
    bool setupFailed;
    GameObject? agentObject;
    readonly List<Vector3> corners = new();
    readonly List<RaycastHit> hits = new();

    protected override void Awake()
    {
        // Every AI-capable part of the tank switches to computer control before any of them sets up.
        var top = Transform.Parent?.Parent;
        if (top != null) top.GameObject.BroadcastMessage("Get_AI_CS", this);
        else BroadcastMessage("Get_AI_CS", this);
    }

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        Settings_Script = GetComponentInParent<AI_Settings_CS>();
        if (Settings_Script == null)
        {
            World.Log.Error(No_Settings_Error);
            setupFailed = true;
            Destroy(this);
            return;
        }
        aimingScript = GetComponentInParent<Aiming_Control_CS>();
        eyeTransform = thisTransform.Find("AI_Eye");
        if (eyeTransform == null)
        {
            World.Log.Error(No_Eye_Error);
            setupFailed = true;
            Destroy(this);
        }
        handScript = GetComponentInChildren<AI_Hand_CS>();
        bulletGeneratorScripts = thisTransform.Parent != null
            ? thisTransform.Parent.GameObject.GetComponentsInChildren<Bullet_Generator_CS>()
            : [];
        holdHeadingAngle = Hold_Heading_Angle(thisTransform.Parent);
        foreach (var g in bulletGeneratorScripts) g.Shell_Launched += Count_Shot;

        Create_NavMeshAgent();

        if (Settings_Script.Follow_Target != null) Get_Follow_Transform();
        else
        {
            Set_WayPoints();
            Update_Next_WayPoint();
        }

        // The state display on the named text control takes this driver by message, so the driver does not depend on
        // the display's code.
        if (Settings_Script.AI_State_Text != null) Settings_Script.AI_State_Text.SendMessage("Get_AI_Script", this);

        if (Settings_Script.Commander != null)
        {
            var share = AddComponent<AI_Share_Target_CS>();
            share.AI_Script = this;
        }

        driveControlScript = GetComponentInParent<Drive_Control_CS>();
        currentMaxSpeedRate = Max_Speed_Rate * Settings_Script.Patrol_Speed_Rate;
        Losing_Count = Settings_Script.Lost_Count;
        // The first line-of-fire check runs as soon as a target is engaged.
        castRayCount = 2f;
        // One block waits in the pool per driver, made now rather than at the first time a tank gets stuck.
        if (Obstacle_Prefab != null) World.PrewarmPool(Obstacle_Prefab, 1);
        initialized = !setupFailed;
    }

    void Create_NavMeshAgent()
    {
        var top = thisTransform!.Parent?.Parent ?? thisTransform.Root;
        if (NavMeshAgent_Prefab != null)
        {
            agentObject = Instantiate(NavMeshAgent_Prefab, thisTransform.Position, thisTransform.Rotation, top);
            navAgent = agentObject.GetComponent<NavMeshAgent>() ?? agentObject.AddComponent<NavMeshAgent>();
        }
        else
        {
            agentObject = World.CreateObject(Agent_Object_Name, top);
            agentObject.Transform.SetPositionAndRotation(thisTransform.Position, thisTransform.Rotation);
            navAgent = agentObject.AddComponent<NavMeshAgent>();
        }
        navAgent.Acceleration = 120f;
        navAgent.AngularSpeed = 720f;
        navAgent.AutoBraking = false;
        navAgentTransform = agentObject.Transform;
        navAgent.Warp(thisTransform.Position);
    }

    // ---------- route ----------

    void Set_WayPoints()
    {
        var pack = Settings_Script!.WayPoint_Pack;
        if (pack != null && pack.Transform.ChildCount > 0)
        {
            var list = new Transform[pack.Transform.ChildCount];
            for (int i = 0; i < list.Length; i++) list[i] = pack.Transform.GetChild(i);
            wayPoints = list;
            return;
        }
        // No route: guard the place the tank started from, facing the way it faced.
        var point = World.CreateObject("Waypoint (1)", thisTransform!.Root);
        point.Transform.SetPositionAndRotation(thisTransform.Position, thisTransform.Rotation);
        wayPoints = [point.Transform];
    }

    void Get_Follow_Transform()
    {
        var leader = Settings_Script!.Follow_Target;
        if (leader == null || leader.IsDestroyed)
        {
            defensiveType = 0;
            isStaying = false;
            Set_WayPoints();
            Update_Next_WayPoint();
            return;
        }
        var body = leader.GameObject.GetComponentInChildren<Rigidbody>();
        if (body != null)
        {
            defensiveType = 1;
            followBodyTransform = body.Transform;
        }
        else
        {
            World.Log.Error(No_Follow_Body_Error);
            if (wayPoints.Length == 0) Set_WayPoints();
            Update_Next_WayPoint();
        }
    }

    void Update_Next_WayPoint()
    {
        if (wayPoints.Length == 0) return;
        switch (Settings_Script!.Patrol_Type)
        {
            case 0:
                nextWayPoint = nextWayPoint + 1 >= wayPoints.Length ? 0 : nextWayPoint + 1;
                break;
            case 1:
                nextWayPoint = World.Random.Range(0, wayPoints.Length);
                break;
        }
        if (nextWayPoint < 0) nextWayPoint = 0;
        Set_Agent_Destination(Current_WayPoint_Position());
    }

    Vector3 Current_WayPoint_Position()
    {
        var p = wayPoints[Math.Clamp(nextWayPoint, 0, wayPoints.Length - 1)];
        return Alive(p) ? p.Position : thisTransform!.Position;
    }

    // ---------- every frame ----------

    protected override void Update()
    {
        if (!initialized) return;
        Control_Agent();
        if (Target_Transform != null) Search_Target();

        if (Action_Type == 1)
        {
            if (!Alive(Target_Transform) || !Target_Transform!.GameObject.ActiveInHierarchy)
            {
                Lost_Target();
                return;
            }
            if (Settings_Script!.Breakthrough) Breakthrough_Mode();
            else Chase_Mode();
        }
        else if (defensiveType == 1) Follow_Mode();
        else WayPoint_Mode();

        // Somewhere to drive to, before the hand's brake hides it: what the progress check holds the tank to.
        bool wantsAhead = drivingTargetDistance > 0f;
        if (Alive(handScript) && handScript!.Is_Working) drivingTargetDistance = 0f;
        Auto_Drive();
        if (Track_Broken)
        {
            // Driving on one track only spins the hull and starts the repair over: stand, let the gunner fight on.
            Speed_Order = 0f;
            Turn_Order = 0f;
            backoffCount = 0f;
            stall.Forget();
            return;
        }
        // Holding a position now (or at its firing distance): the escape is over.
        if (backoffCount > 0f && !Wants_To_Move) backoffCount = 0f;
        if (backoffCount > 0f)
        {
            // Out of the blockage the way there is room, before the new plan takes over.
            backoffCount -= Time.DeltaTime;
            Speed_Order = escape.Direction * 0.7f * Max_Speed_Rate;
            Turn_Order = escape.Turn;
        }
        else keepOff.Drive(Time.DeltaTime);
        Check_Progress(wantsAhead);
    }

    /// <summary>
    /// Meaning to move (a path ahead, or backing out) without getting a metre away, or pivoting without turning, for longer than
    /// Stall_Time: stuck on something, felt by the hand or not. The same spot again makes the next escape try harder.
    /// </summary>
    void Check_Progress(bool wantsAhead)
    {
        bool meaning = backoffCount > 0f || (Wants_To_Move && wantsAhead);
        bool pivoting = Speed_Order == 0f && Turn_Order != 0f && backoffCount <= 0f;
        // An escape that gets nowhere either gives way to the next one sooner.
        float limit = backoffCount > 0f ? 1.2f : Stall_Time;
        if (stall.Stalled(thisTransform!.Parent ?? thisTransform, Time.DeltaTime, meaning, pivoting, limit)) Escape_From_Stuck();
    }

    public void Track_Destroyed_Linkage(bool isLeft)
    {
        if (isLeft) leftTrackBroken = true;
        else rightTrackBroken = true;
    }

    public void Track_Repaired_Linkage(bool isLeft)
    {
        if (isLeft) leftTrackBroken = false;
        else rightTrackBroken = false;
    }

    /// <summary>The hare runs ahead up to the lead the tank's speed allows, waits there, and is pulled back when it gets too far.</summary>
    void Control_Agent()
    {
        var agent = navAgent;
        if (!Alive(agent) || navAgentTransform == null) return;
        navAgentDistance = Vector3.Distance(navAgentTransform.Position, thisTransform!.Position);
        if (navAgentDistance > Agent_Distance + Agent_Additional_Distance)
        {
            agent!.NextPosition = thisTransform.Position;
            return;
        }
        float r = 0f;
        if (Alive(driveControlScript) && driveControlScript!.Max_Speed > 0f)
        {
            float v = driveControlScript.Current_Velocity / driveControlScript.Max_Speed;
            r = Mathf.Clamp01(v * v);
        }
        agent!.Speed = 64f * (1f - Mathf.Clamp01(navAgentDistance / (Agent_Distance + r * Agent_Additional_Distance)));
    }

    void Search_Target()
    {
        searchingCount -= Time.DeltaTime;
        if (searchingCount > 0f) return;
        searchingCount = searchingInterval;

        if (!Alive(Target_Transform) || !Alive(targetRootTransform) || targetRootTransform!.GameObject.Tag == "Finish")
        {
            Lost_Target();
            if (AI_Headquaters_CS.Instance is { IsDestroyed: false } hq) hq.Give_Order();
            return;
        }

        var aim = Target_Aim_Point();
        targetDistance = Vector3.Distance(eyeTransform!.Position, aim);
        bool seen = false;
        var s = Settings_Script!;
        if (targetDistance < s.Visibility_Radius || Wakeful_Flag || Is_Sharing_Target) seen = Cast_Line_For_Searching(aim);

        if (seen)
        {
            Detect_Flag = true;
            if (Action_Type == 1)
            {
                Losing_Count = s.Lost_Count;
                return;
            }
            Action_Type = 1;
            if (!s.Breakthrough)
            {
                isStaying = false;
                Agent_Back_To_Tank();
                updateDestinationCount = float.PositiveInfinity;
                currentMaxSpeedRate = Max_Speed_Rate * s.Combat_Speed_Rate;
            }
            if (Alive(aimingScript)) aimingScript!.AI_Lock_On(Target_Transform!);
        }
        else
        {
            Detect_Flag = false;
            if (Action_Type == 1)
            {
                Losing_Count -= Time.DeltaTime + searchingInterval;
                if (Losing_Count < 0f) Lost_Target();
            }
        }
    }

    Vector3 Target_Aim_Point() => Target_Transform!.Position + Target_Transform.Up * targetUpperOffset;

    bool Cast_Line_For_Searching(Vector3 aim)
    {
        // The commander has told us where the target is: that counts as seeing it.
        if (Is_Sharing_Target) return true;
        if (Action_Type == 0 && !Wakeful_Flag && 180f - MathF.Abs(Calculate_2D_Angle(aim)) < Settings_Script!.Dead_Angle) return false;
        return Line_Is_Clear(eyeTransform!.Position, aim, targetRootTransform!);
    }

    /// <summary>Nothing solid between the two points but the target tank itself; our own tank's parts never block the view.</summary>
    bool Line_Is_Clear(Vector3 from, Vector3 to, Transform targetRoot)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return true;
        var own = thisTransform!.Root;
        World.Physics().RaycastAll(from, d / len, len, hits, Layer_Settings_CS.Layer_Mask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < hits.Count; i++)
        {
            var root = hits[i].Transform.Root;
            if (root == own) continue;
            return root == targetRoot;
        }
        return true;
    }

    void WayPoint_Mode()
    {
        if (wayPoints.Length == 0) return;
        updateDestinationCount += Time.DeltaTime;
        if (updateDestinationCount > updateDestinationPeriod)
        {
            Set_Agent_Destination(Current_WayPoint_Position());
            updateDestinationCount = 0f;
        }
        var wp = wayPoints[Math.Clamp(nextWayPoint, 0, wayPoints.Length - 1)];
        float d = Vector3.Distance(thisTransform!.Position, Current_WayPoint_Position());
        if (wayPoints.Length > 1)
        {
            if (d < WayPoint_Radius) Update_Next_WayPoint();
            else Set_Driving_Target_Angle_And_Distance();
            return;
        }
        // Guarding one point.
        if (isStaying)
        {
            if (d > WayPoint_Radius + 5f)
            {
                isStaying = false;
                Set_Driving_Target_Angle_And_Distance();
            }
            else Face(lookAtPosition);
        }
        else if (d < WayPoint_Radius)
        {
            isStaying = true;
            lookAtPosition = Alive(wp) ? wp.Position + wp.Forward * 100f : thisTransform.Position + thisTransform.Forward * 100f;
            Face(lookAtPosition);
        }
        else Set_Driving_Target_Angle_And_Distance();
    }

    void Face(Vector3 point)
    {
        drivingTargetAngle = Calculate_2D_Angle(point);
        drivingTargetDistance = 0f;
    }

    void Follow_Mode()
    {
        if (!Alive(followBodyTransform) || !followBodyTransform!.GameObject.ActiveInHierarchy)
        {
            followBodyTransform = null;
            Get_Follow_Transform();
            return;
        }
        var leader = followBodyTransform;
        updateDestinationCount += Time.DeltaTime;
        if (updateDestinationCount > updateDestinationPeriod)
        {
            Set_Agent_Destination(leader.Position);
            updateDestinationCount = 0f;
        }
        float d = Vector3.Distance(thisTransform!.Position, leader.Position);
        if (isStaying)
        {
            if (d >= followDistance + 5f)
            {
                isStaying = false;
                Follow_Path();
            }
            else
            {
                lookAtPosition = leader.Position + leader.Forward * 100f;
                Agent_Back_To_Tank();
                Face(lookAtPosition);
            }
        }
        else if (d < followDistance)
        {
            isStaying = true;
            lookAtPosition = leader.Position + leader.Forward * 100f;
            Face(lookAtPosition);
        }
        else Follow_Path();
    }

    void Follow_Path()
    {
        Set_Driving_Target_Angle_And_Distance();
        // The leader is the end of the path: slow down as if it ended short of him.
        if (corners.Count <= 2)
        {
            drivingNextCornerAngle = 180f;
            drivingTargetDistance -= 15f;
        }
    }

    /// <summary>Shots at one target that left its hull's hit points as they were, after which the tank flanks.</summary>
    public const int Fruitless_Shots_To_Flank = 4;
    /// <summary>Longest a flank lasts, s; it ends sooner once the tank is there.</summary>
    public const float Flank_Time = 30f;

    /// <summary>
    /// Seconds an approached target may go unanswered, with leave to fire and a clear line, before the tank flanks:
    /// its gun cannot bear from where it stands (a hull tilted on a slope past the gun's depression, say).
    /// </summary>
    public const float Silent_Gun_Time = 25f;

    /// <summary>A shot went off: a target whose hull keeps its hit points shrugs our shells off its face, and the tank flanks.</summary>
    void Count_Shot(Bullet_Control_CS _)
    {
        flank.End_Silence();
        if (IsDestroyed || setupFailed) return;
        var damage = Alive(targetRootTransform) ? targetRootTransform!.GameObject.GetComponentInChildren<Damage_Control_Center_CS>() : null;
        if (damage == null || (Settings_Script?.Breakthrough ?? false)) return;
        if (flank.Shot_Was_Fruitless(damage.MainBody_HP)) Start_Flank();
    }

    void Start_Flank()
    {
        flank.Start(Target_Transform!, thisTransform!.Position, targetDistance);
        updateDestinationCount = updateDestinationPeriod + 1f;
    }

    /// <summary>True while a flank runs; it ends when the time is up or the tank has got there.</summary>
    bool Flanking()
    {
        if (!flank.Running) return false;
        if (flank.Go_On(Time.DeltaTime, thisTransform!.Position)) return true;
        updateDestinationCount = updateDestinationPeriod + 1f;
        return false;
    }

    /// <summary>Nearer than this to its target, m, a tank pulls away: its gun cannot be laid on a hull it almost touches.</summary>
    public const float Point_Blank_Distance = 12f;

    /// <summary>The tank is driving round to its target's side.</summary>
    public bool Is_Flanking => flank.Running;

    /// <summary>
    /// Within this angle of the nose an approached target is fought without turning the hull: 60°, or less when a
    /// turret cannot traverse that far (an assault gun would otherwise sit facing past a target it can never lay on).
    /// </summary>
    static float Hold_Heading_Angle(Transform? hull)
    {
        float angle = 60f;
        if (hull == null) return angle;
        foreach (var turret in hull.GameObject.GetComponentsInChildren<Turret_Horizontal_CS>())
            // Half the reach, so the target stays well inside the traverse while the hull settles.
            if (turret.Limit_Flag) angle = MathF.Min(angle, 0.5f * MathF.Max(0f, MathF.Min(turret.Max_Left, turret.Max_Right)));
        return angle;
    }

    void Chase_Mode()
    {
        var s = Settings_Script!;
        updateDestinationCount += Time.DeltaTime;
        bool flanking = Flanking();
        if (updateDestinationCount > updateDestinationPeriod)
        {
            Set_Agent_Destination(flanking ? flank.Point : Target_Transform!.Position);
            updateDestinationCount = 0f;
        }
        if (Detect_Flag)
        {
            OpenFire_Flag = targetDistance < s.OpenFire_Distance;
            if (OpenFire_Flag)
            {
                if (Direct_Fire)
                {
                    castRayCount += Time.FixedDeltaTime;
                    if (castRayCount > 2f)
                    {
                        castRayCount = 0f;
                        barrelCheckCount = 0f;
                        GunsCanAim = Set_Can_Aim();
                    }
                    else Recheck_Barrels();
                }
                else GunsCanAim = true;
            }
            else GunsCanAim = false;
        }
        else
        {
            OpenFire_Flag = false;
            GunsCanAim = false;
        }

        bool endless = float.IsPositiveInfinity(s.Approach_Distance);
        if (!flanking && targetDistance < s.Approach_Distance && (endless || GunsCanAim))
        {
            hasApproached = true;
            drivingTargetDistance = 0f;
            float a = Calculate_2D_Angle(Target_Transform!.Position);
            if (MathF.Abs(a) < holdHeadingAngle && !endless) drivingTargetAngle = 0f;
            else drivingTargetAngle = a - s.Face_Offest_Angle * Mathf.Sign(a);
            if (OpenFire_Flag && GunsCanAim && !endless && flank.Gun_Silent_Too_Long(Time.DeltaTime)) Start_Flank();
        }
        else
        {
            flank.End_Silence();
            hasApproached = false;
            Set_Driving_Target_Angle_And_Distance();
        }
    }

    void Breakthrough_Mode()
    {
        if (defensiveType == 1) Follow_Mode();
        else WayPoint_Mode();
        if (Detect_Flag)
        {
            OpenFire_Flag = targetDistance < Settings_Script!.OpenFire_Distance;
            if (Direct_Fire)
            {
                castRayCount += Time.FixedDeltaTime;
                if (castRayCount > 2f)
                {
                    castRayCount = 0f;
                    barrelCheckCount = 0f;
                    Set_Can_Aim();
                }
                else if (OpenFire_Flag) Recheck_Barrels();
            }
        }
        else OpenFire_Flag = false;
    }

    /// <summary>
    /// Between the two-second checks that decide where to stop, the barrels' lines are looked at again five times a
    /// second while the gunner may fire: a target that slips behind cover is not fired at through it.
    /// </summary>
    void Recheck_Barrels()
    {
        barrelCheckCount += Time.DeltaTime;
        if (barrelCheckCount < 0.2f) return;
        barrelCheckCount = 0f;
        Set_Can_Aim();
    }

    /// <summary>Line of fire per barrel to the aimed point: clear, or the first thing in the way is the target tank.</summary>
    public bool Set_Can_Aim()
    {
        if (!Alive(targetRootTransform)) return false;
        var aim = Alive(aimingScript) ? aimingScript!.Target_Position : Target_Transform!.Position;
        bool any = false;
        foreach (var g in bulletGeneratorScripts)
        {
            if (!Alive(g)) continue;
            g.Can_Aim = Line_Is_Clear(g.Transform.Position, aim, targetRootTransform!);
            any |= g.Can_Aim;
        }
        return any;
    }

    /// <summary>Heading and distance to drive from the agent's path: steer at the hare, slow for the corner after next.</summary>
    void Set_Driving_Target_Angle_And_Distance()
    {
        int n = Alive(navAgent) ? navAgent!.GetCorners(corners) : 0;
        if (n == 0)
        {
            corners.Clear();
            drivingTargetDistance = 0f;
            drivingTargetAngle = 0f;
            return;
        }
        drivingTargetAngle = Calculate_2D_Angle(navAgentTransform!.Position);
        var p = thisTransform!.Position;
        if (n == 1)
        {
            drivingTargetDistance = Vector3.Distance(p, corners[0]);
            drivingNextCornerAngle = 180f;
            return;
        }
        drivingTargetDistance = Vector3.Distance(p, corners[1]);
        if (n == 2)
        {
            drivingNextCornerAngle = 180f;
            return;
        }
        var a = p - corners[1];
        var b = corners[2] - corners[1];
        drivingNextCornerAngle = 180f - Mathf.Angle(a, b);
    }

    /// <summary>Turns the heading error and the distance to drive into the speed and turn orders.</summary>
    internal void Auto_Drive()
    {
        float sign = drivingTargetAngle >= 0f ? 1f : -1f;
        float e = MathF.Abs(drivingTargetAngle);
        drivingTargetAngle = e;
        if (e > Pivot_Turn_Angle)
        {
            Turn_Order = sign;
            Speed_Order = 0f;
            return;
        }
        if (e > Min_Target_Angle)
        {
            Turn_Order = sign * Mathf.Lerp(Min_Turn_Rate, Max_Turn_Rate, e / Pivot_Turn_Angle);
            if (drivingTargetDistance <= 0f)
            {
                Speed_Order = 0f;
                return;
            }
            float c = Mathf.Lerp(Max_Speed_Rate, Min_Speed_Rate, drivingNextCornerAngle / 45f);
            float w = Mathf.Lerp(c, Max_Speed_Rate, drivingTargetDistance / SlowDown_Range);
            // Turning either way slows the tank alike.
            Speed_Order = Mathf.Clamp((1f - MathF.Abs(Turn_Order)) * w, Min_Speed_Rate, currentMaxSpeedRate);
            return;
        }
        Turn_Order = 0f;
        if (drivingTargetDistance <= 0f)
        {
            Speed_Order = 0f;
            return;
        }
        float c2 = Mathf.Lerp(Max_Speed_Rate, Min_Speed_Rate, drivingNextCornerAngle / 30f);
        float w2 = Mathf.Lerp(c2, Max_Speed_Rate, drivingTargetDistance / SlowDown_Range);
        Speed_Order = Mathf.Clamp(w2, Min_Speed_Rate, currentMaxSpeedRate);
    }

    /// <summary>Signed horizontal angle of a point seen from the AI object, degrees; positive to the right.</summary>
    public float Calculate_2D_Angle(Vector3 targetPosition)
    {
        var local = (thisTransform ?? Transform).InverseTransformPoint(targetPosition);
        var a = new Vector2(0f, 1f);
        var b = new Vector2(local.X, local.Z);
        float lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f);
        float angle = MathF.Acos(cos) * Mathf.Rad2Deg;
        return local.X < 0f ? -angle : angle;
    }

    // ---------- target ----------

    /// <summary>Assigns a target; the tank stays defensive until the next visibility check sees it.</summary>
    public void Set_Target(AI_Headquaters_Helper_CS targetAIHelperScript)
    {
        var body = targetAIHelperScript.Body_Transform;
        if (body == null || body == Target_Transform) return;
        Lost_Target();
        Target_Transform = body;
        targetRootTransform = body.Root;
        targetUpperOffset = targetAIHelperScript.Visibility_Upper_Offset;
    }

    /// <summary>Whether this tank's eye sees the candidate now.</summary>
    public bool Check_for_Assigning(AI_Headquaters_Helper_CS targetAIHelperScript)
    {
        var body = targetAIHelperScript.Body_Transform;
        if (!initialized || eyeTransform == null || !Alive(body)) return false;
        var aim = body!.Position + body.Up * targetAIHelperScript.Visibility_Upper_Offset;
        return Line_Is_Clear(eyeTransform.Position, aim, body.Root);
    }

    public void Lost_Target()
    {
        var s = Settings_Script;
        if (s != null && !s.Breakthrough) Agent_Back_To_Tank();
        Action_Type = 0;
        updateDestinationCount = 0f;
        searchingCount = 0f;
        Target_Transform = null;
        targetRootTransform = null;
        flank.Forget();
        Detect_Flag = false;
        OpenFire_Flag = false;
        hasApproached = false;
        isStaying = false;
        // A new target starts with no line of fire until it has been checked.
        GunsCanAim = false;
        castRayCount = 2f;
        foreach (var g in bulletGeneratorScripts) if (Alive(g)) g.Can_Aim = false;
        if (s != null)
        {
            Losing_Count = s.Lost_Count;
            currentMaxSpeedRate = Max_Speed_Rate * s.Patrol_Speed_Rate;
        }
        if (Alive(aimingScript)) aimingScript!.AI_Lock_Off();
        if (defensiveType == 0 && wayPoints.Length > 0) Set_Agent_Destination(Current_WayPoint_Position());
    }

    /// <summary>A mission event changed the AI settings: rebuild the route and drop the target.</summary>
    public void Reset_Settings()
    {
        if (Settings_Script == null) return;
        if (Settings_Script.Follow_Target != null) Get_Follow_Transform();
        else
        {
            defensiveType = 0;
            followBodyTransform = null;
            Set_WayPoints();
            nextWayPoint = -1;
            Update_Next_WayPoint();
        }
        Lost_Target();
    }

    // ---------- hit, stuck, destruction ----------

    /// <summary>
    /// A hit: the same as starting <see cref="Wake_Up_Timer"/>, without a new routine for every hit. One routine counts;
    /// a newer hit takes over its count as a new routine would (the count starts with the next frame).
    /// </summary>
    public void Wake_Up()
    {
        Wakeful_Flag = true;
        _wakeId = ++Wake_Up_Timer_ID;
        _wakeCount = 0f;
        _wakeFrame = Time.FrameCount;
        if (_wakeRoutine is { IsRunning: true }) return;
        _wakeRoutine = StartCoroutine(_wakeTimer ??= new WakeTimer(this));
    }

    int _wakeId, _wakeFrame;
    float _wakeCount;
    Coroutine? _wakeRoutine;
    WakeTimer? _wakeTimer;

    // One step of the wake count, on every frame as the timed routine would: false when it is over.
    bool Wake_Tick()
    {
        // The frame of the hit itself does not count (a new routine first wakes in the frame after).
        if (Time.FrameCount == _wakeFrame) return true;
        if (Wake_Up_Timer_ID != _wakeId) return false;
        _wakeCount += Time.DeltaTime;
        if (_wakeCount < Wakeful_Time) return true;
        Wake_Up_Timer_ID = 0;
        Wakeful_Flag = false;
        return false;
    }

    sealed class WakeTimer(AI_CS ai) : IEnumerator
    {
        public object? Current => null;
        public bool MoveNext() => ai.Wake_Tick();
        public void Reset() { }
    }

    /// <summary>
    /// Timed routine started on every hit (the damage centre runs it on this component): the tank sees all round and at
    /// any range until 5 s after the last hit; a newer hit's routine takes over the count.
    /// </summary>
    public IEnumerator Wake_Up_Timer()
    {
        Wakeful_Flag = true;
        int id = ++Wake_Up_Timer_ID;
        float count = 0f;
        while (true)
        {
            yield return null;
            if (Wake_Up_Timer_ID != id) yield break;
            count += Time.DeltaTime;
            if (count >= Wakeful_Time)
            {
                Wake_Up_Timer_ID = 0;
                Wakeful_Flag = false;
                yield break;
            }
        }
    }

    /// <summary>
    /// Called by the hand after a lasting blockage (and by the stall check): back away, let the planner know about
    /// what is in the way, and drop a temporary obstacle here or move on to another waypoint.
    /// </summary>
    public void Escape_From_Stuck()
    {
        if (!initialized) return;
        escape.Note(Alive(handScript) && handScript!.isTouching ? "hand:" + (handScript.touchCollider?.Transform.Root.GameObject.Name ?? "?") : "stall", World.Time.Time);
        Agent_Back_To_Tank();
        escape.Begin(thisTransform!.Parent ?? thisTransform, World.Time.Time);
        // Holding a position (or standing at its firing distance) with something in the hand: nothing to get out of.
        backoffCount = Wants_To_Move ? Backoff_Time * (1f + 0.5f * MathF.Min(escape.Attempt, 3)) : 0f;
        stall.Restart();
        if (Alive(handScript) && handScript!.isTouching && Alive(handScript.touchCollider)) escape.Block(handScript.touchCollider!);
        var s = Settings_Script!;
        // Stuck at the same spot again: this place is a trap, route round it for a while whatever the dice say.
        bool trap = escape.Attempt >= 2 && !isEscapingFromStuck;
        if (Action_Type == 1 && !s.Breakthrough)
        {
            if (!isEscapingFromStuck && (trap || World.Random.Range(0, 2) == 0)) Create_NavMeshObstacle_Object();
            return;
        }
        if (trap && defensiveType == 0)
        {
            Create_NavMeshObstacle_Object();
            Update_Next_WayPoint();
            return;
        }
        if (defensiveType != 0) return;
        if (isEscapingFromStuck) Update_Next_WayPoint();
        else if (World.Random.Range(0, 3) == 0) Create_NavMeshObstacle_Object();
        else Update_Next_WayPoint();
    }

    /// <summary>Drops a temporary obstacle where the tank stands; the planner routes round the spot for 20 s.</summary>
    public void Create_NavMeshObstacle_Object()
    {
        if (Obstacle_Prefab == null) return;
        obstacleUntil = World.Time.Time + Obstacle_Seconds;
        // Pooled: the block removes itself after its life (TemporaryObstacle) and goes back for the next one.
        InstantiatePooled(Obstacle_Prefab, thisTransform!.Position, thisTransform.Rotation);
    }

    /// <summary>One line on what the driver is doing and what it faces, for the stuck diagnostic.</summary>
    public string Describe_State()
    {
        var sb = new System.Text.StringBuilder();
        var hull = thisTransform?.Parent;
        var p = hull?.Position ?? Vector3.Zero;
        var f = hull?.Forward ?? Vector3.UnitZ;
        sb.Append($"pos=({p.X:0.0},{p.Y:0.0},{p.Z:0.0}) yaw={MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg:0} fwdY={f.Y:0.00} ");
        sb.Append($"act={Action_Type} det={Detect_Flag} appr={hasApproached} stay={isStaying} tgt={(Target_Transform?.Root.GameObject.Name ?? "-")} tdist={targetDistance:0} canAim={GunsCanAim} fire={OpenFire_Flag} share={Is_Sharing_Target} aim={(Alive(aimingScript) ? aimingScript!.Target_Transform?.Root.GameObject.Name ?? "-" : "none")} guns={bulletGeneratorScripts.Count(g => Alive(g))} ");
        sb.Append($"wp={nextWayPoint}/{wayPoints.Length} ");
        sb.Append($"spd={Speed_Order:0.00} turn={Turn_Order:0.00} dAng={drivingTargetAngle:0} dDist={drivingTargetDistance:0.0} corner={drivingNextCornerAngle:0} ");
        if (Alive(driveControlScript)) sb.Append($"vel={driveControlScript!.Current_Velocity:0.00} ");
        var nav = World.Navigation();
        sb.Append($"walk={nav.IsWalkable(p)} ");
        if (Alive(navAgent))
        {
            int n = navAgent!.GetCorners(corners);
            var a = navAgentTransform!.Position;
            sb.Append($"agent=({a.X:0.0},{a.Z:0.0}) d={navAgentDistance:0.0} corners={n}[");
            for (int i = 0; i < Math.Min(n, 4); i++) sb.Append($"({corners[i].X:0},{corners[i].Z:0})");
            sb.Append($"] dest=({navAgent.Destination.X:0},{navAgent.Destination.Z:0}) status={navAgent.PathStatus} ");
        }
        if (Alive(handScript)) sb.Append($"hand work={handScript!.Is_Working} touch={handScript.isTouching} on={(handScript.touchCollider?.GameObject.Name ?? "-")}/{(handScript.touchCollider?.Transform.Root.GameObject.Name ?? "-")} count={handScript.touchCount:0.0} ");
        sb.Append($"track={leftTrackBroken}/{rightTrackBroken} escDir={escape.Direction} escTurn={escape.Turn} att={escape.Attempt} backoff={backoffCount:0.0} stall={stall.Count:0.0} esc={escape.Count} last={escape.Last} obst={isEscapingFromStuck} ");
        if (hull != null)
        {
            var from = p + Vector3.UnitY * 1.2f;
            if (World.Physics().RaycastAll(from, new Vector3(f.X, 0, f.Z) / MathF.Max(1e-3f, new Vector2(f.X, f.Z).Length()), 8f, hits, Layer_Settings_CS.Layer_Mask, QueryTriggerInteraction.Ignore) >= 0)
            {
                foreach (var h in hits) if (h.Transform.Root != thisTransform!.Root) { sb.Append($"front={h.Transform.GameObject.Name}/{h.Transform.Root.GameObject.Name}@{h.Distance:0.0} "); break; }
            }
        }
        if (hull != null)
        {
            var near = new List<Collider>();
            World.Physics().OverlapSphere(p, 6f, near, -1, QueryTriggerInteraction.Ignore);
            sb.Append("near=");
            foreach (var c in near)
            {
                if (c.Transform.Root == thisTransform!.Root || c is TerrainCollider) continue;
                var cp = c.Bounds.Center;
                sb.Append($"{c.GameObject.Name}/{c.Transform.Root.GameObject.Name}{(c.Transform.Root.GameObject.Tag == "Finish" ? "(wreck)" : "")}@{Vector3.Distance(cp, p):0.0},");
            }
            sb.Append($" up=({hull.Up.X:0.00},{hull.Up.Y:0.00},{hull.Up.Z:0.00})");
        }
        return sb.ToString();
    }

    public void MainBody_Destroyed_Linkage()
    {
        if (GameObject.Alive(agentObject)) Destroy(agentObject!);
        Destroy(GameObject);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;

    protected override void OnDestroy()
    {
        if (GameObject.Alive(agentObject) && !agentObject!.IsDestroyRequested) Destroy(agentObject);
    }

    // ---------- agent ----------

    /// <summary>Puts the hare back onto the tank, keeping its path.</summary>
    void Agent_Back_To_Tank()
    {
        if (Alive(navAgent) && thisTransform != null) navAgent!.NextPosition = thisTransform.Position;
    }

    void Set_Agent_Destination(Vector3 p)
    {
        if (Alive(navAgent)) navAgent!.SetDestination(p);
    }
}
