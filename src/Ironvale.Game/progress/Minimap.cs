using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;
using Quorvane.VRD;
using Color = Ironvale.Engine.Color;

/// <summary>
/// A corner map: the battle seen from straight above the player tank's turret, turning with it, with a marker for
/// every other tank (friend or foe). The zoom keys raise and lower the view; its height is kept in the record under
/// the minimap's own key.
/// </summary>
public class Minimap : Behaviour
{
    /// <summary>The minimap's own key in the settings store (not one of the game's record keys).</summary>
    public const string Height_Key = "MinimapCameraHeight";

    /// <summary>Metres above the turret; what the zoom keys change.</summary>
    public float Camera_Height = 250f;
    public float Min_Height = 80f, Max_Height = 700f;
    /// <summary>Each zoom key press multiplies or divides the height by this.</summary>
    public float Zoom_Step = 1.25f;
    public int Zoom_In_Key = '=';
    public int Zoom_Out_Key = '-';
    /// <summary>Side of the map in design pixels (720 high) and its margin from the top-left corner.</summary>
    public float Size = 190f, Margin = 16f;
    public float Field_Of_View = 45f;
    public Color Friend_Color = Color.FromHex("#4FA3FF");
    public Color Foe_Color = Color.FromHex("#FF4A3D");
    public Color Player_Color = Color.White;

    /// <summary>The turret the map follows (null while the player has no tank).</summary>
    public Transform? Target { get; private set; }
    public Camera? Map_Camera { get; private set; }
    public Canvas? Map_Canvas { get; private set; }

    ISettingsStore _store = null!;
    RectTransform? _frame;
    readonly List<Image> _markers = new();
    readonly List<ID_Settings_CS> _tanks = new();

    protected override void Start()
    {
        _store = World.GetService<ISettingsStore>()!;
        Camera_Height = Math.Clamp(_store.GetFloat(Height_Key, Camera_Height), Min_Height, Max_Height);
        var camObject = World.CreateObject("Minimap_Camera", Transform);
        Map_Camera = camObject.AddComponent<Camera>();
        Map_Camera.FieldOfView = Field_Of_View;
        Map_Camera.NearClipPlane = 1f;
        Map_Camera.FarClipPlane = Max_Height + 300f;
        Map_Camera.Depth = 50f;
        Map_Camera.ClearFlags = CameraClearFlags.SolidColor;
        Map_Camera.BackgroundColor = Color.FromHex("#1B222B");
        Map_Camera.Enabled = false;

        Map_Canvas = UiBuilder.CreateCanvas(World, "Minimap_Canvas", 30);
        Map_Canvas.Transform.SetParent(Transform, false);
        var sprites = World.Ui().Sprites;
        var edge = UiBuilder.CreateImage("Frame", Map_Canvas.Transform, sprites.RoundedOutline(6, 2f), new Color(1f, 1f, 1f, 0.55f));
        edge.RaycastTarget = false;
        _frame = edge.RectTransform;
        _frame.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(Margin - 2, -(Margin - 2)), new Vector2(Size + 4, Size + 4));
        var me = UiBuilder.CreateImage("Player", _frame.Transform, sprites.RoundedRect(3), Player_Color);
        me.RaycastTarget = false;
        me.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(7, 11));
    }

    protected override void LateUpdate()
    {
        Zoom();
        if (!Alive(Map_Camera)) return;
        if (Target == null || !Target.GameObject.ActiveInHierarchy) Target = Find_Turret();
        bool show = Target != null;
        if (Map_Camera!.Enabled != show) Map_Camera.Enabled = show;
        if (Map_Canvas != null && Map_Canvas.Enabled != show) Map_Canvas.Enabled = show;
        if (!show) return;
        Place_Camera();
        Place_Markers();
    }

    void Zoom()
    {
        var input = World.Input;
        float h = Camera_Height;
        if (input.GetKeyDown(Zoom_In_Key)) h /= Zoom_Step;
        if (input.GetKeyDown(Zoom_Out_Key)) h *= Zoom_Step;
        h = Math.Clamp(h, Min_Height, Max_Height);
        if (h == Camera_Height) return;
        Camera_Height = h;
        _store.SetFloat(Height_Key, h);
    }

    /// <summary>
    /// The turret of the selected tank: "Player_n/Player{n}(Clone)/MainBody/Turret_Objects/Turret_Base" for tank n,
    /// or the same below whatever tank the spawn event "Player_n" has made.
    /// </summary>
    Transform? Find_Turret()
    {
        int n = PlayerRecord.Playertank.Get(_store);
        if (n is < 1 or > 4) return null;
        string spawn = "Player_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var root = World.Find(spawn);
        if (root == null) return null;
        if (root.Transform.Find($"Player{n}(Clone)/MainBody/Turret_Objects/Turret_Base") is { } exact) return exact;
        foreach (Transform child in root.Transform.Children)
            if (child.GameObject.GetComponent<ID_Settings_CS>() != null && child.Find("MainBody/Turret_Objects/Turret_Base") is { } t) return t;
        return null;
    }

    void Place_Camera()
    {
        var cam = Map_Camera!;
        var (w, h) = cam.TargetSize;
        float scale = h / 720f;
        float px = Size * scale, margin = Margin * scale;
        cam.Rect = new ViewportRect(margin / w, 1f - (margin + px) / h, px / w, px / h);
        var p = Target!.Position;
        var f = Target.Forward;
        var flat = new Vector2(f.X, f.Z);
        var up = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(flat.X, 0f, flat.Y)) : Vector3.UnitZ;
        cam.Transform.Position = p + new Vector3(0f, Camera_Height, 0f);
        cam.Transform.Rotation = Mathf.LookRotation(-Vector3.UnitY, up);
    }

    void Place_Markers()
    {
        _tanks.Clear();
        foreach (var id in BattleStats.For(World).Tanks)
            if (Alive(id) && id.GameObject.ActiveInHierarchy && id.Root_Tag_Alive() && !Target!.IsChildOf(id.Transform)) _tanks.Add(id);
        while (_markers.Count < _tanks.Count)
        {
            var m = UiBuilder.CreateImage("Marker", _frame!.Transform, World.Ui().Sprites.Circle, Foe_Color);
            m.RaycastTarget = false;
            _markers.Add(m);
        }
        var cam = Map_Camera!;
        var r = cam.PixelRect;
        float toCanvas = 720f / cam.TargetSize.Height;
        for (int i = 0; i < _markers.Count; i++)
        {
            var m = _markers[i];
            if (i >= _tanks.Count) { if (m.Enabled) m.Enabled = false; continue; }
            var id = _tanks[i];
            var v = cam.WorldToViewportPoint(BattleStats.HullOf(id).Position);
            bool inside = v.Z > 0f && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f;
            if (m.Enabled != inside) m.Enabled = inside;
            if (!inside) continue;
            m.Color = id.Relationship == 0 ? Friend_Color : Foe_Color;
            m.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(2 + v.X * r.Width * toCanvas, 2 + v.Y * r.Height * toCanvas), new Vector2(9, 9));
        }
    }
}

static class MinimapTankExtensions
{
    /// <summary>The tank is not a wreck (its root's life tag is not "Finish").</summary>
    public static bool Root_Tag_Alive(this ID_Settings_CS id) => id.Transform.Root.GameObject.Tag != "Finish";
}
