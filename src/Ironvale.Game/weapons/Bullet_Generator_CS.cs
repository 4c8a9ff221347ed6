using System.Collections;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>A barrel's shell source at the muzzle (its forward axis is the bore): holds the loaded shell type and launches shells.</summary>
public class Bullet_Generator_CS : Behaviour
{
    /// <summary>AP shell template: a rigid body, a collider and Bullet_Control_CS with Type 0.</summary>
    public GameObject? AP_Bullet_Prefab;
    /// <summary>HE shell template (Type 1).</summary>
    public GameObject? HE_Bullet_Prefab;
    /// <summary>Muzzle flash, made as a child of the muzzle at each shot.</summary>
    public GameObject? MuzzleFire_Object;
    public float Attack_Point = 500f;
    public float Attack_Point_HE = 500f;
    /// <summary>Muzzle velocity of AP shells, m/s.</summary>
    public float Initial_Velocity = 500f;
    /// <summary>Muzzle velocity of HE shells, m/s.</summary>
    public float Initial_Velocity_HE = 500f;
    /// <summary>Seconds a shell exists.</summary>
    public float Life_Time = 5f;
    public int Initial_Bullet_Type;
    /// <summary>Shells appear this far ahead of the muzzle, m.</summary>
    public float Offset = 0.5f;
    public bool Debug_Flag;
    public float Attack_Multiplier = 1f;
    /// <summary>0 fires every shot; 1 or 2 only when the cannon's direction matches (twin barrels firing in turn).</summary>
    public int Barrel_Type;
    public float Current_Bullet_Velocity;
    public int currentBulletType;
    public Transform? thisTransform;
    /// <summary>The line of fire from this muzzle is clear (written by the AI).</summary>
    public bool Can_Aim;

    public const string No_AP_Prefab_Error = "'AP_Bullet_Prefab' is not assigned in the 'Bullet_Generator'.";
    public const string No_HE_Prefab_Error = "'HE_Bullet_Prefab' is not assigned in the 'Bullet_Generator'.";

    /// <summary>Raised for every shell that leaves this muzzle (effects and displays listen here).</summary>
    public event Action<Bullet_Control_CS>? Shell_Launched;

    protected override void Awake()
    {
        // Turrets read the muzzle velocity at their own start, which may come before ours.
        Set_Type(Initial_Bullet_Type >= 2 ? 0 : Initial_Bullet_Type);
    }

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        Set_Type(Initial_Bullet_Type >= 2 ? 0 : Initial_Bullet_Type);
        Prewarm_Pools();
    }

    /// <summary>
    /// Puts in the pools, while the battle is set up, what this barrel's shots use at once: the shells in flight in
    /// the loaded type (one in the other), a muzzle flash and one of each strike effect. The first shots of a fight
    /// then make nothing.
    /// </summary>
    void Prewarm_Pools()
    {
        var fire = GetComponentInParent<Cannon_Fire_CS>();
        float reload = MathF.Max(0.5f, fire != null ? fire.Reload_Time : 2f);
        int inFlight = (int)MathF.Ceiling(MathF.Max(0f, Life_Time) / reload) + 1;
        if (MuzzleFire_Object != null) World.PrewarmPool(MuzzleFire_Object, 1);
        Prewarm_Shell(AP_Bullet_Prefab, currentBulletType == 0 ? inFlight : 1);
        Prewarm_Shell(HE_Bullet_Prefab, currentBulletType == 1 ? inFlight : 1);
    }

    void Prewarm_Shell(GameObject? template, int copies)
    {
        if (template == null) return;
        World.PrewarmPool(template, copies);
        if (template.GetComponent<Bullet_Control_CS>() is not { } control) return;
        if (control.Impact_Object != null) World.PrewarmPool(control.Impact_Object, 1);
        if (control.Ricochet_Object != null) World.PrewarmPool(control.Ricochet_Object, 1);
        if (control.Explosion_Object != null) World.PrewarmPool(control.Explosion_Object, 1);
    }

    void Set_Type(int type)
    {
        currentBulletType = type;
        Current_Bullet_Velocity = type == 1 ? Initial_Velocity_HE : Initial_Velocity;
    }

    public void Fire_Linkage(int direction)
    {
        if (Barrel_Type == 0 || Barrel_Type == direction) Generate_Bullet();
    }

    public void Switch_Bullet_Type() => Set_Type(currentBulletType + 1 >= 2 ? 0 : currentBulletType + 1);

    /// <summary>Puts a shell at the muzzle now; it is launched right after the next physics step.</summary>
    public void Generate_Bullet()
    {
        var muzzle = Transform;
        if (MuzzleFire_Object != null) InstantiatePooled(MuzzleFire_Object, muzzle.Position, muzzle.Rotation, muzzle);

        GameObject? template;
        float damage;
        switch (currentBulletType)
        {
            case 1:
                template = HE_Bullet_Prefab;
                damage = Attack_Point_HE;
                if (template == null) { World.Log.Error(No_HE_Prefab_Error); return; }
                break;
            case 0:
                template = AP_Bullet_Prefab;
                damage = Attack_Point;
                if (template == null) { World.Log.Error(No_AP_Prefab_Error); return; }
                break;
            default:
                return;
        }

        // Shells come from the template's pool: a battle fires hundreds, each gone within seconds.
        var shell = InstantiatePooled(template, muzzle.Position + muzzle.Forward * Offset, muzzle.Rotation);
        var control = shell.GetComponent<Bullet_Control_CS>();
        if (control != null)
        {
            control.Attack_Point = damage;
            control.Initial_Velocity = Current_Bullet_Velocity;
            control.Life_Time = Life_Time;
            control.Attack_Multiplier = Attack_Multiplier;
            control.Debug_Flag = Debug_Flag;
            control.Shooter_Root = muzzle.Root;
        }
        shell.Tag = "Finish";
        Set_Layer(shell, Layer_Settings_CS.Bullet_Layer);
        if (control != null) Shell_Launched?.Invoke(control);

        // One launcher routine per barrel for all its shots: a routine per shot would allocate on every shot.
        if (_launcher is not { IsRunning: true })
        {
            _waiting.Clear();
            _launcher = StartCoroutine(Launch_Waiting_Shells());
        }
        _waiting.Add(new Waiting_Shell(shell, control, shell.Incarnation));
    }

    readonly record struct Waiting_Shell(GameObject Shell, Bullet_Control_CS? Control, uint Life);

    readonly List<Waiting_Shell> _waiting = new();
    Coroutine? _launcher;

    // Resumes after every physics step (paused, like any routine, while the barrel is inactive) and launches what waits.
    IEnumerator Launch_Waiting_Shells()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            // Shots made while these launch wait for the next step.
            int n = _waiting.Count;
            for (int i = 0; i < n; i++) Launch(_waiting[i]);
            _waiting.RemoveRange(0, n);
        }
    }

    void Launch(in Waiting_Shell w)
    {
        var shell = w.Shell;
        // Gone, or already back in its pool (or out again as another shot).
        if (shell.IsDestroyed || shell.Incarnation != w.Life || shell.IsDestroyRequested) return;
        var velocity = shell.Transform.Forward * Current_Bullet_Velocity;
        if (w.Control != null && !w.Control.IsDestroyed) w.Control.Launch(velocity);
        else if (shell.GetComponent<Rigidbody>() is { } rb) rb.Velocity = velocity;
    }

    static void Set_Layer(GameObject go, int layer)
    {
        go.Layer = layer;
        // By index: a foreach over the read-only view would allocate for every shell.
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Set_Layer(children[i].GameObject, layer);
    }
}
