/*
 * Gives the UI tests a small world to work in, with helpers that build elements and play user
 * input. The constructor connects the scripted input and sets the screen size, after which Click,
 * Press and Type change that input and run frames so that the UI sees it. Box and ButtonAt place
 * elements by their lower-left corner. MeshMath stands apart and answers geometric questions about
 * triangle lists. The fixture owns its world and disposes it.
 */
using System.Numerics;
using Ironvale.Engine.Input;
using Ironvale.Engine.UI;

namespace Ironvale.Engine.Tests.UI;

/// <summary>A headless world with scripted input and a UI at a chosen screen size.</summary>
sealed class UiFixture : IDisposable
{
    public GameWorld World { get; } = new(seed: 1);
    public ScriptedInput Input { get; } = new();
    public UiSystem Ui { get; }

    public UiFixture(int width = 1280, int height = 720)
    {
        World.Log.EchoToConsole = false;
        World.Input.Backend = Input;
        Ui = World.Ui();
        Ui.SetScreenSize(width, height);
        // Starts the mouse off the screen so that nothing is hovered until a test moves it.
        Input.MousePosition = new Vector2(-100, -100);
    }

    /// <summary>
    /// With the default reference size and screen, one canvas unit is one pixel.
    /// </summary>
    public Canvas Canvas(string name = "Canvas", int sortOrder = 0, float refWidth = 1280, float refHeight = 720) =>
        UiBuilder.CreateCanvas(World, name, sortOrder, new Vector2(refWidth, refHeight));

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Frame(1f / 60f);
    }

    /// <summary>Moves the mouse there, presses and releases the left button over three frames.</summary>
    public void Click(Vector2 at)
    {
        // The move gets a frame of its own, so the UI meets the pointer at its new place before
        // the button goes down.
        Input.MousePosition = at;
        Frame();
        Input.Hold(KeyCode.Mouse0);
        Frame();
        Input.Release(KeyCode.Mouse0);
        Frame();
    }

    public void Press(int key)
    {
        // Held and released in separate frames; done within one frame, the key would already be up
        // when the frame reads it.
        Input.Hold(key);
        Frame();
        Input.Release(key);
        Frame();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Frame();
    }

    /// <summary>A plain image placed by its lower-left corner in screen pixels (canvas scale 1 at 1280 × 720).</summary>
    public static Image Box(Transform parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var img = UiBuilder.CreateImage(name, parent, null, color ?? Color.White);
        img.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return img;
    }

    public static Button ButtonAt(Transform parent, string name, float x, float y, float w, float h, List<string> log)
    {
        var img = Box(parent, name, x, y, w, h);
        var b = img.GameObject.AddComponent<Button>();
        // Each click adds the name once, so buttons sharing one log show both the order and the
        // number of clicks.
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    public void Dispose() => World.Dispose();
}

static class MeshMath
{
    /// <summary>Is the point inside any of the triangles (three vertices each)?</summary>
    public static bool Covers(IReadOnlyList<UiVertex> v, Vector2 p)
    {
        // Stops before an incomplete last triangle; an empty list covers nothing.
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            // The point is outside when the signs are mixed, whichever way the triangle winds, and
            // a point on an edge counts as inside. For (0,0), (4,0), (0,4) the point (1,1) gives
            // 4, 8, 4, while (5,1) gives 4 and -8 and is outside.
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    /// <summary>
    /// Adds up the size of each triangle regardless of winding, so overlapping triangles are
    /// counted twice.
    /// </summary>
    public static float Area(IReadOnlyList<UiVertex> v)
    {
        float sum = 0;
        for (int i = 0; i + 2 < v.Count; i += 3)
            sum += MathF.Abs(Cross(v[i + 1].Position - v[i].Position, v[i + 2].Position - v[i].Position)) * 0.5f;
        return sum;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
