using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>
/// One event of a mission: when it fires (its trigger) and what it does (its action). At set-up it adds the trigger
/// and action components its codes name; when the trigger fires it destroys the useless events, enables the disabled
/// ones and runs the action.
/// </summary>
public class Event_Controller_CS : Behaviour
{
    // ---- trigger ----
    /// <summary>0 timer, 1 the listed tanks destroyed, 2 tanks entering trigger volumes.</summary>
    [CodeTable("0 timer", "1 destroyed", "2 volume")] public int Trigger_Type;
    /// <summary>Timer: seconds after set-up at which the event fires.</summary>
    [ValueRange(0, double.PositiveInfinity)] public float Trigger_Time;
    /// <summary>Volume: 0 the listed tanks, 1 any hostile tank, 2 any friendly tank, 3 any tank.</summary>
    [CodeTable("0 listed", "1 hostile", "2 friendly", "3 any")] public int Trigger_Setting_Type;
    /// <summary>Slots in Trigger_Tanks, for the editor only.</summary>
    public int Trigger_Num = 1;
    /// <summary>Root objects of the watched tanks (a placed tank's top object, or the spawn event that makes it).</summary>
    public Transform?[] Trigger_Tanks = [];
    /// <summary>0 AND, 1 OR.</summary>
    [CodeTable("0 and", "1 or")] public int Operator_Type;
    /// <summary>AND: true needs every listed tank, false Necessary_Num of them.</summary>
    public bool All_Trigger_Flag = true;
    [ValueRange(0, int.MaxValue)] public int Necessary_Num = 1;
    public int Trigger_Collider_Num = 1;
    /// <summary>Volumes that report entering tanks to this event.</summary>
    public Trigger_Collider_CS?[] Trigger_Collider_Scripts = [];
    public int Useless_Event_Num;
    /// <summary>Events whose objects are destroyed when this event starts.</summary>
    public Event_Controller_CS?[] Useless_Events = [];
    public int Disabled_Event_Num;
    /// <summary>Events placed disabled that this event enables when it starts.</summary>
    public Event_Controller_CS?[] Disabled_Events = [];

    // ---- action ----
    /// <summary>0 spawn, 1 message, 2 AI change, 3 remove, 4 artillery, 5 destroy, 6 result, 7 none (only the two lists).</summary>
    [CodeTable("0 spawn", "1 message", "2 ai_change", "3 remove", "4 artillery", "5 destroy", "6 result", "7 none")] public int Event_Type;
    /// <summary>Key under which the battle set-up menu replaces the template and multipliers of this spawn event.</summary>
    public string? Key_Name;
    /// <summary>Spawn: the tank template to create.</summary>
    public GameObject? Prefab_Object;
    [ValueRange(0, 1000)] public int Tank_ID = 1;
    /// <summary>0 friendly, 1 hostile, 2 landmark.</summary>
    [CodeTable("0 friendly", "1 hostile", "2 landmark")] public int Relationship;
    /// <summary>Spawn: the new tank is driven by the computer (the player's own spawn event says false).</summary>
    public bool AI_Driven = true;
    [ValueRange(0, 1000)] public int Respawn_Times;
    /// <summary>s.</summary>
    [ValueRange(0, double.PositiveInfinity)] public float Auto_Respawn_Interval = 10f;
    public bool Remove_After_Death;
    /// <summary>s; copied only when Remove_After_Death is true.</summary>
    [ValueRange(0, double.PositiveInfinity)] public float Remove_Interval = float.PositiveInfinity;
    public Transform? Respawn_Point_Pack;
    public Transform? Respawn_Target;
    [ValueRange(0, 100)] public float Attack_Multiplier = 1f;
    [ValueRange(0.01, 100)] public float Defence_Multiplier = 1f;
    public GameObject? WayPoint_Pack;
    /// <summary>0 waypoints in order, 1 a random waypoint each time.</summary>
    [CodeTable("0 in_order", "1 random")] public int Patrol_Type = 1;
    public Transform? Follow_Target;
    public bool No_Attack;
    public bool Breakthrough;
    public Transform? Commander;
    /// <summary>m.</summary>
    [ValueRange(0, double.PositiveInfinity)] public float Visibility_Radius = 512f;
    [ValueRange(0, double.PositiveInfinity)] public float Approach_Distance = 256f;
    [ValueRange(0, double.PositiveInfinity)] public float OpenFire_Distance = 512f;
    [ValueRange(0, double.PositiveInfinity)] public float Lost_Count = 20f;
    /// <summary>Degrees.</summary>
    [ValueRange(-180, 180)] public float Face_Offest_Angle;
    [ValueRange(0, 180)] public float Dead_Angle = 30f;
    [ValueRange(0, 10)] public float Patrol_Speed_Rate = 1f;
    [ValueRange(0, 10)] public float Combat_Speed_Rate = 1f;
    public Behaviour? AI_State_Text;
    public string Tank_Name = "";
    /// <summary>Message: the text widget that shows it.</summary>
    public Text? Event_Text;
    public string? Event_Message;
    public Color Event_Message_Color = new(1f, 1f, 1f, 1f);
    /// <summary>s the message stays fully shown.</summary>
    [ValueRange(0, double.PositiveInfinity)] public float Event_Message_Time = 3f;
    public int Target_Num = 1;
    /// <summary>Root objects of the tanks the AI change, remove and destroy actions apply to.</summary>
    public Transform?[] Target_Tanks = [];
    public GameObject? New_WayPoint_Pack;
    [CodeTable("0 in_order", "1 random")] public int New_Patrol_Type = 1;
    public Transform? New_Follow_Target;
    public bool New_No_Attack;
    public bool New_Breakthrough;
    [ValueRange(0, double.PositiveInfinity)] public float New_Visibility_Radius = 512f;
    [ValueRange(0, double.PositiveInfinity)] public float New_Approach_Distance = 256f;
    [ValueRange(0, double.PositiveInfinity)] public float New_OpenFire_Distance = 512f;
    [ValueRange(0, double.PositiveInfinity)] public float New_Lost_Count = 20f;
    [ValueRange(-180, 180)] public float New_Face_Offest_Angle;
    [ValueRange(0, 180)] public float New_Dead_Angle = 30f;
    public Artillery_Fire_CS? Artillery_Script;
    public Transform? Artillery_Target;
    [ValueRange(0, 1000)] public int Artillery_Num;
    /// <summary>Result: the canvas that shows the result.</summary>
    public Canvas? Result_Canvas;
    /// <summary>Result: 0 the mission is won, 1 it is lost.</summary>
    [CodeTable("0 won", "1 lost")] public int Result_Type;
    /// <summary>Volume triggers: the entering tank becomes slot 0 of Target_Tanks (actions 2, 3 and 5).</summary>
    public bool Trigger_Itself_Flag = true;
    /// <summary>With Trigger_Itself_Flag: the trigger stays armed after it fires.</summary>
    public bool Wait_For_All_Triggers = true;

    [NonSerialized] public Event_Trigger_00_Base_CS? Trigger_Script;
    [NonSerialized] public Event_Event_00_Base_CS? eventScript;
    bool initialized;

    protected override void Start() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        if (Transform.Parent != null) Transform.SetParent(null, true);
        Set_Trigger_Script();
        Set_Event_Script();
    }

    public void Set_Trigger_Script()
    {
        Trigger_Script = Trigger_Type switch
        {
            0 => AddComponent<Event_Trigger_01_Timer_CS>(),
            1 when Operator_Type == 0 && All_Trigger_Flag => AddComponent<Event_Trigger_02_01_Destroy_AND_All_CS>(),
            1 when Operator_Type == 0 => AddComponent<Event_Trigger_02_02_Destroy_AND_Necessary_CS>(),
            1 when Operator_Type == 1 => AddComponent<Event_Trigger_02_03_Destroy_OR_CS>(),
            2 when Trigger_Setting_Type == 0 && Operator_Type == 0 => AddComponent<Event_Trigger_03_01_TriggerCollider_AND_CS>(),
            2 when Trigger_Setting_Type == 0 && Operator_Type == 1 => AddComponent<Event_Trigger_03_02_TriggerCollider_OR_CS>(),
            2 when Trigger_Setting_Type is 1 or 2 or 3 => AddComponent<Event_Trigger_03_03_TriggerCollider_Any_CS>(),
            _ => null,
        };
        Trigger_Script?.Prepare_Trigger(this);
    }

    public void Set_Event_Script()
    {
        eventScript = Event_Type switch
        {
            0 => AddComponent<Event_Event_01_Spawn_Tank_CS>(),
            1 => AddComponent<Event_Event_02_Show_Message_CS>(),
            2 => AddComponent<Event_Event_03_Change_AI_Settings_CS>(),
            3 => AddComponent<Event_Event_04_Remove_Tank_CS>(),
            4 => AddComponent<Event_Event_05_Artillery_Fire_CS>(),
            5 => AddComponent<Event_Event_06_Destroy_Tank_CS>(),
            6 => AddComponent<Event_Event_07_Show_Result_Canvas_CS>(),
            _ => null,
        };
        eventScript?.Prepare_Event(this);
    }

    protected override void Update()
    {
        if (Trigger_Script != null && !Trigger_Script.IsDestroyRequested) Trigger_Script.Check_Trigger();
    }

    public void Start_Event()
    {
        Destroy_Useless_Events();
        Enable_Disabled_Events();
        if (Alive(eventScript) && !eventScript!.IsDestroyRequested) eventScript.Execute_Event();
    }

    public void Destroy_Useless_Events()
    {
        for (int i = 0; i < Useless_Events.Length; i++)
        {
            var e = Useless_Events[i];
            if (Alive(e) && !e!.GameObject.IsDestroyed) Destroy(e.GameObject);
            Useless_Events[i] = null;
        }
    }

    public void Enable_Disabled_Events()
    {
        for (int i = 0; i < Disabled_Events.Length; i++)
        {
            var e = Disabled_Events[i];
            if (Alive(e))
            {
                // An event placed on an inactive object would stay asleep for good with only its component enabled.
                if (!e!.GameObject.ActiveSelf) e.GameObject.SetActive(true);
                e.Enabled = true;
            }
            Disabled_Events[i] = null;
        }
    }

    /// <summary>A spawn event that has not spawned yet takes the new AI values of an AI-change event.</summary>
    public void Overwrite_Values(Event_Controller_CS eventScript)
    {
        WayPoint_Pack = eventScript.New_WayPoint_Pack;
        Patrol_Type = eventScript.New_Patrol_Type;
        Follow_Target = eventScript.New_Follow_Target;
        No_Attack = eventScript.New_No_Attack;
        Breakthrough = eventScript.New_Breakthrough;
        Visibility_Radius = eventScript.New_Visibility_Radius;
        Approach_Distance = eventScript.New_Approach_Distance;
        OpenFire_Distance = eventScript.New_OpenFire_Distance;
        Lost_Count = eventScript.New_Lost_Count;
        Face_Offest_Angle = eventScript.New_Face_Offest_Angle;
        Dead_Angle = eventScript.New_Dead_Angle;
    }

    /// <summary>A trigger that fires and is used up: it goes, then the event starts.</summary>
    internal void Fire_Used_Up(Event_Trigger_00_Base_CS trigger)
    {
        if (Trigger_Script == trigger) Trigger_Script = null;
        Destroy(trigger);
        Start_Event();
    }

    /// <summary>The tank is gone or its hull is destroyed.</summary>
    public static bool Is_Finished(Transform? root) => root == null || root.IsDestroyed || root.GameObject.IsDestroyRequested || root.GameObject.Tag == "Finish";
}
