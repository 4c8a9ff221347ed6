using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>
/// A trigger volume of a mission: reports each tank hull that enters it to the volume triggers registered with it.
/// It remembers the last Store_Count entrants, so a tank that drives in and out does not report again at once.
/// </summary>
public class Trigger_Collider_CS : Behaviour
{
    /// <summary>Hide the volume's renderer at set-up.</summary>
    public bool Invisible_Flag = true;
    /// <summary>How many recent entrants are remembered.</summary>
    [Ironvale.Engine.SceneFiles.ValueRange(1, 10000)] public int Store_Count = 16;

    [NonSerialized] public List<Event_Trigger_03_00_TriggerCollider_Base_CS> triggerScriptsList = new();
    [NonSerialized] public List<GameObject> detectedObjectsList = new();

    protected override void Awake()
    {
        // Before the first physics step, so nothing bumps into the volume or is hit by a ray on it.
        GameObject.Layer = Layer_Settings_CS.Ignore_Raycast_Layer;
        foreach (var c in GetComponents<Collider>()) c.IsTrigger = true;
    }

    protected override void Start() => Initialize();

    public void Initialize()
    {
        GameObject.Layer = Layer_Settings_CS.Ignore_Raycast_Layer;
        foreach (var c in GetComponents<Collider>()) c.IsTrigger = true;
        if (Invisible_Flag && GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
    }

    public void Get_Trigger_Script(Event_Trigger_03_00_TriggerCollider_Base_CS triggerScript) => triggerScriptsList.Add(triggerScript);

    public void OnTriggerEnter(Collider other)
    {
        if (other.IsDestroyed) return;
        var go = other.GameObject;
        var root = go.Transform.Root;
        if (root.GameObject.Tag == "Finish" || go.Layer != Layer_Settings_CS.Body_Layer) return;
        if (!Check_DetectedObjects(go)) return;
        for (int i = 0; i < triggerScriptsList.Count; i++)
        {
            var t = triggerScriptsList[i];
            if (!Alive(t) || t.IsDestroyRequested || !Alive(t.eventControllerScript) || t.eventControllerScript!.IsDestroyRequested)
            {
                triggerScriptsList.RemoveAt(i--);
                continue;
            }
            t.Detect_Collider(root);
        }
    }

    public bool Check_DetectedObjects(GameObject detectedObject)
    {
        if (detectedObjectsList.Contains(detectedObject)) return false;
        detectedObjectsList.Add(detectedObject);
        if (detectedObjectsList.Count > Store_Count) detectedObjectsList.RemoveAt(0);
        return true;
    }
}
