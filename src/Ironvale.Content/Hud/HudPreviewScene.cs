/*
 * Both scenes go through one Build, which lays down the viewer's terrain scene, adds the battle
 * display and hands its parts to a driver component. The driver's Start then writes the values
 * that stay put, such as bar fills, texts and marker copies. Its LateUpdate redoes whatever
 * depends on the camera: markers, aim marks and the target's bars. The two share the Hud parts and
 * the marker objects made in Start, so Build has to fill the driver's fields before Start runs.
 */
using System.Numerics;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;
using Quorvane.VRD;

namespace Ironvale.Content.Hud;

/// <summary>
/// The battle display over the viewer's battlefield, every readout showing a fixed sample state: own bars after a
/// few hits, the parked tank locked with its bars, markers at the top, an edge and the bottom, aim and lead marks,
/// a half-done reload, the gear row, a message and AI state lines. "hud-preview-sight" shows the gun sight instead.
/// For judging the look at any window size; the live displays are exercised by the battle scenes.
/// </summary>
public static class HudPreviewScene
{
    public static readonly SceneDefinition Definition = new("hud-preview", -1, w => Build(w, false),
        "The battle display in a fixed sample state over the viewer's terrain (third-person view).");

    public static readonly SceneDefinition SightDefinition = new("hud-preview-sight", -1, w => Build(w, true),
        "The battle display in the gun sight: reticle, range wheel, aim and reload.");

    static void Build(GameWorld world, bool sight)
    {
        // Must come before the Find calls below, which look up objects by name in the world as
        // built so far.
        ViewerScene.Definition.Build(world);
        var hud = BattleHud.Build(world);
        hud.Fade.Fade_Time = 0.01f;
        var driver = world.CreateObject("HUD Preview").AddComponent<HudPreviewDriver>();
        driver.Hud = hud;
        driver.Sight = sight;
        // A missing object leaves null here, and LateUpdate copes: without a target, the aim marks
        // and target bars are not updated.
        driver.Target = world.Find("Parked Tank")?.Transform;
        driver.Wreck = world.Find("Wreck")?.Transform;
    }

    /// <summary>Holds the sample state, placed from the real camera every frame.</summary>
    sealed class HudPreviewDriver : Behaviour
    {
        public BattleHudParts? Hud;
        public bool Sight;
        /// <summary>
        /// Either may be null; the marker that follows it is then placed for the world origin.
        /// </summary>
        public Transform? Target, Wreck;

        GameObject? top, edge, bottom, landmark;

        protected override void Start()
        {
            var hud = Hud!;
            // The sample state is set by hand, so the live components stand aside.
            hud.OwnBars.Enabled = false;
            hud.TargetBars.Enabled = false;
            hud.Speed.Enabled = false;

            hud.OwnBars.This_Canvas!.Enabled = true;
            hud.OwnBars.Body_Bar!.FillAmount = 0.72f;
            hud.OwnBars.Turret_Bar!.FillAmount = 0.9f;
            hud.OwnBars.Left_Track_Bar!.FillAmount = 0.18f;
            hud.OwnBars.Right_Track_Bar!.FillAmount = 1f;

            var speed = hud.Speed;
            // No drive script is handed over, so the speed text has to be written by hand below.
            speed.Get_Drive_Script(null!, true, 2);
            speed.isWorking = false;
            speed.Speed_Text!.Content = "23 km/h";

            hud.Messages.Receive_Text("Enemy armour on the ridge", new Color(1f, 0.85f, 0.4f, 1f), 3600f);
            var ai = new[] { ("Raider 1", "Attack", Color.FromHex("#FF5A4A")), ("Raider 2", "Lost 4", Color.FromHex("#FF6AF0")), ("Raider 3", "Patrol", Color.White), ("Scout", "Dead", Color.FromHex("#8A8F96")) };
            foreach (var (name, state, colour) in ai)
            {
                // The returned component is switched off so that it does not replace the text
                // written here, for example "Raider 2 = Lost 4".
                var display = BattleHud.AddAIStateText(hud, name);
                display.Enabled = false;
                var line = display.GetComponent<Text>()!;
                line.Content = name + " = " + state;
                line.Color = colour;
            }

            // The copies are kept in fields because LateUpdate moves and recolours these same
            // objects every frame.
            top = Instantiate(hud.MarkerTemplate, hud.Markers.Transform);
            edge = Instantiate(hud.MarkerTemplate, hud.Markers.Transform);
            bottom = Instantiate(hud.MarkerTemplate, hud.Markers.Transform);
            landmark = Instantiate(hud.MarkerTemplate, hud.Markers.Transform);

            if (Sight)
            {
                hud.Reticle.Enabled = true;
                hud.ReticleWheel.Enabled = true;
                hud.ReticleWheel.Transform.LocalEulerAngles = new Vector3(0, 0, 38f);
                var cam = HudScreen.MainCamera(World);
                // Narrowing the view also feeds LateUpdate, where the field of view sets the size
                // and height of the target's bars.
                if (cam != null) cam.FieldOfView = 14f;
            }
        }

        /// <summary>
        /// Runs after the frame's Update calls, so a camera moved there is already in its new
        /// place. With no camera, everything keeps its last state.
        /// </summary>
        protected override void LateUpdate()
        {
            var hud = Hud!;
            var cam = HudScreen.MainCamera(World);
            if (cam == null) return;
            float w = HudScreen.Width(World), h = HudScreen.Height(World);
            float g = HudScreen.Scale(World, hud.Markers.GetComponent<CanvasScaler>());
            var hostile = BattleHud.Hostile;

            Place(top!, cam, Target != null ? Target.Position + new Vector3(0, 1.5f, 0) : Vector3.Zero, w, h, g, hostile, 1.5f);
            // 60 to the right and 20 ahead is about 72 degrees off the view axis, which puts the
            // point outside an ordinary field of view and drives the marker to the side.
            Place(edge!, cam, cam.Transform.Position + cam.Transform.Right * 60f + cam.Transform.Forward * 20f, w, h, g, hostile.WithAlpha(0.45f), 1f);
            // This point lies 80 behind the camera, to exercise the placement of something out of
            // view to the rear.
            Place(bottom!, cam, cam.Transform.Position - cam.Transform.Forward * 80f + cam.Transform.Right * 25f, w, h, g, BattleHud.Friend.WithAlpha(0.45f), 1f);
            Place(landmark!, cam, Wreck != null ? Wreck.Position : Vector3.Zero, w, h, g, BattleHud.Landmark, 1f);

            var centre = new Vector3(w * 0.5f, h * 0.5f, 128f);
            if (Target != null)
            {
                var p = cam.WorldToScreenPoint(Target.Position + new Vector3(0, 1.2f, 0));
                // In the sight the mark stays at mid-screen; otherwise it follows the projected
                // point 1.2 above the target's origin.
                var aim = Sight ? centre : new Vector3(p.X, p.Y, 128f);
                hud.AimMarker.Enabled = true;
                hud.AimMarker.Color = Color.Red;
                hud.AimMarker.Transform.Position = aim;
                if (!Sight)
                {
                    hud.LeadMarker.Enabled = true;
                    hud.LeadMarker.Sprite = HudSprites.Of(World).LeadRight;
                    // Offsets are multiplied by the display scale g, so the gap to the aim mark
                    // keeps its proportion at any window size.
                    hud.LeadMarker.Transform.Position = new Vector3(p.X + 14f * g, p.Y - 6f * g, 128f);
                }

                var bars = hud.TargetBars;
                bars.This_Canvas!.Enabled = true;
                var tp = cam.WorldToScreenPoint(Target.Position);
                float d = Vector3.Distance(cam.Transform.Position, Target.Position);
                // The view spans 2·d·tan(FOV/2) at distance d, so f is the share of it that one
                // world unit fills. At d = 50 and 60 degrees that is 1 / 57.7, about 0.017, giving
                // a scale s of about 0.517.
                float f = 1f / (2f * d * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad));
                float s = Mathf.Lerp(0.5f, 1.5f, f);
                bars.Bars_Parent_Transform!.LocalScale = new Vector3(s, s, s);
                // The square root lifts the bars noticeably even for small f: 0.017 becomes about
                // 0.13, so the offset is roughly 140 times g instead of 74.
                bars.Bars_Parent_Transform.Position = new Vector3(tp.X, tp.Y + g * Mathf.Lerp(64f, 640f, MathF.Sqrt(f)), 128f);
                var colour = hostile.WithAlpha(bars.Normal_Alpha);
                foreach (var img in bars.Bars_Parent_Transform.GameObject.GetComponentsInChildren<Image>())
                    if (img.Type == ImageType.Filled) img.Color = colour;
                bars.Body_Bar!.FillAmount = 0.55f;
                bars.Turret_Bar!.FillAmount = 0.8f;
                bars.Left_Track_Bar!.FillAmount = 1f;
                bars.Right_Track_Bar!.FillAmount = 0.4f;
            }

            // Repeated each frame so that it overrides whatever was written to the ring earlier in
            // the same frame.
            foreach (var img in hud.ReloadCircle.GetComponentsInChildren<Image>()) img.Enabled = true;
            hud.ReloadCircle.FillAmount = 0.62f;
        }

        /// <summary>
        /// Projects the world point, lets the live marker control's own placement choose the screen
        /// position and edge, then applies the result to the marker. Distance is passed as a
        /// fraction of 500, so 250 away gives 0.5.
        /// </summary>
        static void Place(GameObject marker, Camera cam, Vector3 world, float w, float h, float g, Color colour, float scale)
        {
            var p = cam.WorldToScreenPoint(world);
            float d = Vector3.Distance(cam.Transform.Position, world) / 500f;
            var at = UI_Position_Marker_Control_CS.Place(p, d, w, h, g, 96f, 96f, 120f);
            var image = marker.GetComponent<Image>()!;
            image.Enabled = true;
            image.Color = colour;
            // Only the left and right edges turn the marker; a shape drawn pointing down then
            // points outwards. Every other result leaves it upright.
            marker.Transform.Rotation = at.Edge switch
            {
                MarkerEdge.Left => Euler.ToQuaternion(0, 0, -90),
                MarkerEdge.Right => Euler.ToQuaternion(0, 0, 90),
                _ => Quaternion.Identity,
            };
            marker.Transform.LocalScale = new Vector3(scale, scale, scale);
            marker.Transform.Position = at.Position;
        }
    }
}
