using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.UI;
using Color = Ironvale.Engine.Color;

namespace Quorvane.VRD;

/// <summary>The marker of one registered tank.</summary>
public sealed class Position_Marker_Prop
{
    public Image? Marker_Image;
    public Transform? Marker_Transform;
    public Transform? Root_Transform;
    /// <summary>The hull: the first rigid body under the identity's object.</summary>
    public Transform? Body_Transform;
    public AI_CS? AI_Script;
}

/// <summary>Where a position marker goes: screen pixels (z 100 in front, −100 behind) and which edge it sits on.</summary>
public enum MarkerEdge { Top, Left, Right, Bottom }

public readonly record struct MarkerPlacement(Vector3 Position, MarkerEdge Edge);

/// <summary>
/// A position marker for every other tank: along the top of the screen over a tank in view, clamped to the left or
/// right edge for a tank off to the side, and along the bottom (mirrored) for a tank behind the camera.
/// Sits on the scene controller object and receives every tank's registration.
/// </summary>
public class UI_Position_Marker_Control_CS : Behaviour
{
    public GameObject? Marker_Prefab;
    public string Canvas_Name = "Canvas_Markers";
    public Color Friend_Color = new(0, 0, 1, 1);
    public Color Hostile_Color = new(1, 0, 0, 1);
    public Color Landmark_Color = new(0, 1, 0, 1);
    /// <summary>Alpha of a computer-driven tank that has no target.</summary>
    public float Defensive_Alpha = 0.25f;
    /// <summary>Alpha of a computer-driven tank that is attacking.</summary>
    public float Offensive_Alpha = 1f;
    /// <summary>Design pixels below the top edge for markers of tanks in view.</summary>
    public float Upper_Offset = 96f;
    /// <summary>Edge band width: nearer the side than this (screen pixels), the marker sits on the edge.</summary>
    public float Side_Offset = 96f;
    /// <summary>Design pixels above the bottom edge for tanks behind the camera.</summary>
    public float Bottom_Offset = 120f;
    /// <summary>Show tanks that are not attacking (and tanks without an AI driver).</summary>
    public bool Show_Always = true;

    [NonSerialized] public List<ID_Settings_CS> idScriptsList = new();
    [NonSerialized] public Dictionary<ID_Settings_CS, Position_Marker_Prop> markerDictionary = new();
    [NonSerialized] public Canvas? canvas;
    [NonSerialized] public CanvasScaler? canvasScaler;
    [NonSerialized] public Quaternion leftRot = Euler.ToQuaternion(0, 0, -90);
    [NonSerialized] public Quaternion rightRot = Euler.ToQuaternion(0, 0, 90);

    bool ready;

    protected override void Awake()
    {
        if (Marker_Prefab == null)
        {
            World.Log.Warning("'Prefab for 'Position Maker' is not assigned.");
            Destroy(this);
            return;
        }
        if (string.IsNullOrEmpty(Canvas_Name))
        {
            World.Log.Warning("Canvas name for 'Position Maker' is not assigned.");
            Destroy(this);
            return;
        }
        var canvasObject = World.Find(Canvas_Name);
        canvas = canvasObject?.GetComponent<Canvas>();
        if (canvas == null)
        {
            World.Log.Warning("Canvas for 'Position Maker' cannot be found.");
            Destroy(this);
            return;
        }
        canvasScaler = canvasObject!.GetComponent<CanvasScaler>();
        ready = true;
    }

    public void Receive_ID_Script(ID_Settings_CS idScript)
    {
        if (!ready || idScript == null || markerDictionary.ContainsKey(idScript)) return;
        var marker = Instantiate(Marker_Prefab!, canvas!.Transform);
        var prop = new Position_Marker_Prop
        {
            Marker_Image = marker.GetComponent<Image>() ?? marker.GetComponentInChildren<Image>(),
            Marker_Transform = marker.Transform,
            Root_Transform = idScript.Transform.Root,
        };
        Find_Parts(idScript, prop);
        if (prop.Marker_Image != null) prop.Marker_Image.Enabled = false;
        idScriptsList.Add(idScript);
        markerDictionary[idScript] = prop;
    }

    public void Remove_ID(ID_Settings_CS idScript)
    {
        if (idScript == null || !markerDictionary.TryGetValue(idScript, out var prop)) return;
        if (prop.Marker_Transform != null && !prop.Marker_Transform.GameObject.IsDestroyed) Destroy(prop.Marker_Transform.GameObject);
        idScriptsList.Remove(idScript);
        markerDictionary.Remove(idScript);
    }

    static void Find_Parts(ID_Settings_CS idScript, Position_Marker_Prop prop)
    {
        prop.Body_Transform = idScript.GetComponentInChildren<Rigidbody>()?.Transform;
        prop.AI_Script = idScript.GetComponentInChildren<AI_CS>();
    }

    protected override void LateUpdate()
    {
        if (ready) Control_Markers();
    }

    void Control_Markers()
    {
        var cam = HudScreen.MainCamera(World);
        float w = HudScreen.Width(World), h = HudScreen.Height(World);
        float g = HudScreen.Scale(World, canvasScaler);
        for (int i = 0; i < idScriptsList.Count; i++)
        {
            var id = idScriptsList[i];
            var prop = markerDictionary[id];
            var image = prop.Marker_Image;
            if (image == null || image.IsDestroyed) continue;
            if (!Alive(id) || id.Is_Selected || prop.Root_Transform == null || prop.Root_Transform.GameObject.IsDestroyed
                || prop.Root_Transform.GameObject.Tag == "Finish" || cam == null)
            {
                HudScreen.SetEnabled(image, false);
                continue;
            }
            // A respawn rebuilds the tank's parts, so the old hull and driver are gone.
            if (prop.Body_Transform == null || prop.Body_Transform.GameObject.IsDestroyed || !Alive(prop.AI_Script) && prop.AI_Script != null)
                Find_Parts(id, prop);
            if (prop.Body_Transform == null)
            {
                HudScreen.SetEnabled(image, false);
                continue;
            }

            if (!Appearance(id.Relationship, prop.AI_Script, out var colour, out float scale))
            {
                HudScreen.SetEnabled(image, false);
                continue;
            }
            HudScreen.SetEnabled(image, true);
            image.Color = colour;

            var hull = prop.Body_Transform.Position;
            var p = cam.WorldToScreenPoint(hull);
            float d = Vector3.Distance(cam.Transform.Position, hull) / 500f;
            var placement = Place(p, d, w, h, g, Side_Offset, Upper_Offset, Bottom_Offset);
            var t = prop.Marker_Transform!;
            var rot = placement.Edge switch { MarkerEdge.Left => leftRot, MarkerEdge.Right => rightRot, _ => Quaternion.Identity };
            if (t.LocalRotation != rot) t.LocalRotation = rot;
            var s = new Vector3(scale, scale, scale);
            if (t.LocalScale != s) t.LocalScale = s;
            if (t.Position != placement.Position) t.Position = placement.Position;
        }
    }

    /// <summary>Whether a tank's marker shows, in which colour and at what scale, from its side and its AI driver's action.</summary>
    bool Appearance(int relationship, AI_CS? ai, out Color colour, out float scale)
    {
        scale = 1f;
        colour = default;
        bool hasAi = Alive(ai);
        switch (relationship)
        {
            case 2:
                colour = Landmark_Color;
                return true;
            case 1:
                colour = Hostile_Color;
                if (hasAi)
                {
                    if (ai!.Action_Type == 1)
                    {
                        colour.A = Offensive_Alpha;
                        scale = 1.5f;
                        return true;
                    }
                    colour.A = Defensive_Alpha;
                    return Show_Always;
                }
                return Show_Always;
            case 0:
                colour = Friend_Color;
                if (hasAi)
                {
                    colour.A = ai!.Action_Type == 1 ? Offensive_Alpha : Defensive_Alpha;
                    return true;
                }
                return Show_Always;
            default:
                colour = Color.White;
                return true;
        }
    }

    /// <summary>
    /// Marker placement for a tank at screen point <paramref name="p"/> (z: distance in front, negative behind) and
    /// <paramref name="distance"/> = camera distance / 500. The edge tests use <paramref name="sideOffset"/> as it stands;
    /// the placements scale the offsets by <paramref name="g"/>.
    /// </summary>
    public static MarkerPlacement Place(Vector3 p, float distance, float screenWidth, float screenHeight, float g,
        float sideOffset, float upperOffset, float bottomOffset)
    {
        float edgeHeight = Mathf.Lerp(0.2f, 0.9f, distance) * screenHeight;
        if (p.Z > 0f)
        {
            if (p.X < sideOffset) return new(new Vector3(g * sideOffset, edgeHeight, 100f), MarkerEdge.Left);
            if (p.X > screenWidth - sideOffset) return new(new Vector3(screenWidth - g * sideOffset, edgeHeight, 100f), MarkerEdge.Right);
            return new(new Vector3(p.X, screenHeight - g * upperOffset, 100f), MarkerEdge.Top);
        }
        // Behind the camera the projection flips left and right.
        if (p.X > screenWidth - sideOffset) return new(new Vector3(g * sideOffset, edgeHeight, -100f), MarkerEdge.Left);
        if (p.X < sideOffset) return new(new Vector3(screenWidth - g * sideOffset, edgeHeight, -100f), MarkerEdge.Right);
        return new(new Vector3(screenWidth - p.X, g * bottomOffset, -100f), MarkerEdge.Bottom);
    }
}
