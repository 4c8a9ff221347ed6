/*
 * Loads the menu scene headless at a given screen size and projects the corners of the tank's
 * renderer boxes through the menu camera at twelve yaws, 30 degrees apart. The boxes and the
 * buttons' right edge are measured once, before the first yaw. The loop then runs no frames: it
 * sets Yaw and calls Place by hand, so only the camera's placement changes between steps.
 */
using System.Numerics;
using Ironvale.App;
using Ironvale.Content.Menus;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;

namespace Ironvale.Game.Tests.Play;

/// <summary>The main menu's tank stays whole on screen, right of the menu's buttons, all the way round its turn.</summary>
public class MenuTankFramingTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1920, 1200)]
    [InlineData(1024, 768)]
    public void Every_corner_of_the_tank_shows_beside_the_buttons_as_the_camera_circles(int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-menu-frame");
        var run = new RunOptions { Headless = true, DataDir = dir.FullName, Scene = "menu" };
        using var world = WorldSetup.Create(run);
        world.Log.EchoToConsole = false;
        world.Input.Backend = new Ironvale.Engine.Input.ScriptedInput();
        world.Screen().SetSize(width, height);
        world.Ui().SetScreenSize(width, height);
        Assert.True(WorldSetup.LoadFirstScene(world, run, out var error), error);
        for (int i = 0; i < 5; i++) world.Frame(0.02f);
        world.Ui().Layout();

        var turn = world.FindObjectsOfType<MenuCameraTurn>().Single();
        var cam = turn.GetComponent<Ironvale.Engine.Rendering.Camera>()!;
        var tank = world.Find("Player1") ?? world.FindObjectsOfType<Ironvale.Content.Tanks.TankDefinition>().Select(d => d.GameObject).First();
        // Parts under 0.15 in both X and Z are left out, however tall; a part 0.05 by 2 stays in,
        // as one long side is enough.
        var boxes = tank.GetComponentsInChildren<Renderer>().Select(r => r.Bounds).Where(b => b.Size.X >= 0.15f || b.Size.Z >= 0.15f).ToList();
        Assert.NotEmpty(boxes);
        // The right edge of the home screen's buttons on the left (both columns; the links sit bottom right), in pixels.
        float buttons = world.Find("Menu Canvas")!.Transform.Find("Main")!.GameObject.GetComponentsInChildren<Button>()
            .Select(b => b.GameObject.GetComponent<RectTransform>()!.Rect).Where(r => r.XMin < width * 0.5f).Max(r => r.XMax);
        // Checks the measurement itself: at width 1280 the edge must lie from 384 to 640, so a
        // wrongly measured edge can't weaken the corner test below.
        Assert.InRange(buttons, width * 0.3f, width * 0.5f);

        for (int step = 0; step < 12; step++)
        {
            turn.Yaw = step * 30f;
            turn.Place();
            foreach (var b in boxes)
                for (int c = 0; c < 8; c++)
                {
                    // The low three bits of c pick the signs: c = 5 is binary 101 and gives (+1,
                    // -1, +1) times the extents.
                    var corner = b.Center + b.Extents * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
                    var p = cam.WorldToScreenPoint(corner);
                    // Z must be positive because a point behind the camera can still project to X
                    // and Y inside the screen.
                    Assert.True(p.Z > 0 && p.X > buttons && p.X < width && p.Y > 0 && p.Y < height,
                        $"yaw {turn.Yaw}: corner {corner} drawn at {p} (buttons end at {buttons}, screen {width}×{height})");
                }
        }
    }
}
