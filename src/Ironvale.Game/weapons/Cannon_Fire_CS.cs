using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>The gun's reload cycle and fire order: every barrel launches, every barrel recoils, the hull is pushed back.</summary>
public class Cannon_Fire_CS : Behaviour
{
    /// <summary>Seconds from a shot until the gun is loaded again.</summary>
    public float Reload_Time = 2.0f;
    /// <summary>Impulse on the hull per shot, N·s.</summary>
    public float Recoil_Force = 5000f;
    public int inputType;
    /// <summary>Seconds into the current reload; equals Reload_Time when loaded.</summary>
    public float Loading_Count;
    public bool Is_Loaded = true;
    public Rigidbody? bodyRigidbody;
    public Transform? thisTransform;
    /// <summary>Which barrel group fires next (1 or 2).</summary>
    public int direction = 1;
    public Bullet_Generator_CS[] Bullet_Generator_Scripts = [];
    public Recoil_Brake_CS[] recoilScripts = [];
    public Cannon_Fire_Input_00_Base_CS? inputScript;
    public bool isSelected;

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        Bullet_Generator_Scripts = GetComponentsInChildren<Bullet_Generator_CS>();
        recoilScripts = Transform.Parent != null ? Transform.Parent.GameObject.GetComponentsInChildren<Recoil_Brake_CS>() : GetComponentsInChildren<Recoil_Brake_CS>();
        bodyRigidbody = GetComponentInParent<Rigidbody>();
        if (inputType != 10) inputType = General_Settings_CS.Input_Type;
        Set_Input_Script(inputType);
        inputScript?.Prepare(this);
    }

    protected virtual void Set_Input_Script(int type)
    {
        inputScript = type switch
        {
            0 or 1 => AddComponent<Cannon_Fire_Input_01_Mouse_CS>(),
            2 or 3 => AddComponent<Cannon_Fire_Input_02_For_Sticks_Drive_CS>(),
            4 => AddComponent<Cannon_Fire_Input_03_For_Triggers_Drive_CS>(),
            10 => AddComponent<Cannon_Fire_Input_99_AI_CS>(),
            _ => null,
        };
    }

    protected override void Update()
    {
        // Polled only while loaded: holding the trigger fires again as each reload completes.
        if (Is_Loaded && (isSelected || inputType == 10) && Alive(inputScript)) inputScript!.Get_Input();
    }

    public void Fire()
    {
        foreach (var g in Bullet_Generator_Scripts) if (Alive(g)) g.Fire_Linkage(direction);
        foreach (var r in recoilScripts) if (Alive(r)) r.Fire_Linkage(direction);
        if (Alive(bodyRigidbody))
            bodyRigidbody!.AddForceAtPosition(-Transform.Forward * Recoil_Force, Transform.Position, ForceMode.Impulse);
        Start_Reload();
    }

    /// <summary>Starts the reload; a reload already running is replaced, so the count never runs twice as fast.</summary>
    public void Start_Reload()
    {
        _reloading = true;
        Is_Loaded = false;
        Loading_Count = 0f;
        Reload_Step();
        // One counting routine for the gun's life: a routine per shot would allocate on every shot.
        if (_reloading && _reloadCounter is not { IsRunning: true }) _reloadCounter = StartCoroutine(Reload_Counter());
    }

    bool _reloading;
    int _reloadStepFrame;
    Coroutine? _reloadCounter;

    // Counts game time (it stands still while paused), one step a frame after the frame's updates.
    IEnumerator Reload_Counter()
    {
        while (true)
        {
            yield return null;
            // A reload started in this frame has made its first step already.
            if (_reloading && Time.FrameCount > _reloadStepFrame) Reload_Step();
        }
    }

    void Reload_Step()
    {
        _reloadStepFrame = Time.FrameCount;
        if (Loading_Count >= Reload_Time)
        {
            _reloading = false;
            Is_Loaded = true;
            Loading_Count = Reload_Time;
            direction = direction == 1 ? 2 : 1;
            return;
        }
        Loading_Count += Time.DeltaTime;
    }

    /// <summary>Next shell type on every barrel; changing ammunition costs a full reload.</summary>
    public void Switch_Bullet_Type()
    {
        foreach (var g in Bullet_Generator_Scripts) if (Alive(g)) g.Switch_Bullet_Type();
        Start_Reload();
    }

    public void Get_AI_CS() => inputType = 10;

    public void Selected(bool isSelected) => this.isSelected = isSelected;

    public void Turret_Destroyed_Linkage()
    {
        if (inputScript != null) Destroy(inputScript);
        Destroy(this);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
