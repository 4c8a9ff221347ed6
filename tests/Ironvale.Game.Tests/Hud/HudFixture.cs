using System.Numerics;
using Ironvale.Content.Hud;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;
using Ironvale.Game.Tests.Weapons;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Hud;

/// <summary>
/// The combat range with the real battle display on it: the HUD canvases as the battle scenes build them, the scene
/// controller with the ID manager and the position markers, a main camera, and box tanks carrying their per-tank
/// displays.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    public readonly CombatFixture C;
    public readonly BattleHudParts Hud;
    public readonly GameObject Controller;
    public readonly UI_Position_Marker_Control_CS Markers;
    public readonly Ironvale.Engine.Rendering.Camera Camera;

    public GameWorld World => C.World;
    public TestWorld T => C.T;

    public HudFixture(int width = 1280, int height = 720, Vector3? cameraAt = null, Vector3? lookAt = null)
    {
        C = new CombatFixture();
        ResetSingletons();
        SetScreen(width, height);
        C.Ground();
        Camera = C.MainCamera(cameraAt ?? new Vector3(0f, 2f, 0f), lookAt ?? new Vector3(0f, 2f, 100f));
        Controller = SceneCatalog.CreateBattleController(World);
        Hud = BattleHud.Install(World, Controller);
        Markers = Controller.GetComponent<UI_Position_Marker_Control_CS>()!;
    }

    static void ResetSingletons()
    {
        UI_HP_Bars_Self_CS.Instance = null;
        UI_HP_Bars_Target_CS.Instance = null;
        UI_Speed_Indicator_Control_CS.Instance = null;
        Speed_Indicator.Instance = null;
        Fade_Control_CS.Instance = null;
        UI_Hit_Feedback_CS.Instance = null;
        UI_Battle_Display_Control_CS.Instance = null;
        RangeScoreBoard.Instance = null;
    }

    public void SetScreen(int width, int height)
    {
        World.Screen().SetSize(width, height);
        World.Ui().SetScreenSize(width, height);
    }

    public float Width => World.Screen().Width;
    public float Height => World.Screen().Height;

    /// <summary>A box tank; the display equips it with its aim, lead and reload parts when it registers. Tank ID 1 is selected at start.</summary>
    public TestTank Tank(string name, Vector3 position, int tankId, int relationship = 1, bool ai = false, float yaw = 0f, float muzzleVelocity = 500f)
    {
        var tank = C.Tank(name, position, yaw, tankId, relationship, ai, muzzleVelocity: muzzleVelocity);
        if (ai) tank.Top.AddComponent<AI_Settings_CS>();
        return tank;
    }

    public Image MarkerOf(TestTank tank)
    {
        var id = tank.Top.GetComponent<ID_Settings_CS>()!;
        if (!Markers.markerDictionary.TryGetValue(id, out var prop))
            throw new InvalidOperationException($"{tank.Top.Name} has no marker; markers ready: {!Markers.IsDestroyed}, registered {Markers.idScriptsList.Count}; log: {string.Join(" | ", World.Log.Entries.Select(e => e.Text))}");
        return prop.Marker_Image!;
    }

    /// <summary>Stops a computer driver deciding, so a test can set its action by hand.</summary>
    public static void HoldDriver(TestTank tank) => tank.AI!.Enabled = false;

    public void Frames(int n) => C.Frames(n);

    public void Seconds(float s) => C.Seconds(s);

    public void Dispose()
    {
        ResetSingletons();
        C.Dispose();
    }
}
