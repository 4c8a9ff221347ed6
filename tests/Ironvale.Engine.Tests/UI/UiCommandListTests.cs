/*
 * Checks that an interface recorded into a command list and replayed paints the same commands as
 * one drawn straight to a painter, and that the list can be cleared and reused without allocating.
 * Both tests share the scene from Interface, which mixes plain boxes, a mask, text, a circle
 * sprite and a radial fill. A RecordingPainter collects the outcome so it can be counted or
 * compared.
 */
using System.Numerics;
using Ironvale.Engine.UI;

namespace Ironvale.Engine.Tests.UI;

/// <summary>The interface recorded when the world's frame ends and painted later on the drawing thread.</summary>
public class UiCommandListTests
{
    static UiFixture Interface()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        UiFixture.Box(canvas.Transform, "Back", 0, 0, 1280, 720, Color.Black);
        var mask = UiFixture.Box(canvas.Transform, "Mask", 200, 20, 40, 40, Color.Black);
        mask.GameObject.AddComponent<RectMask2D>();
        // At 120 by 120 it is larger than its 40 by 40 mask, so the clip has something to cut.
        UiFixture.Box(mask.Transform, "Big", 0, 0, 120, 120, Color.Green).RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        var text = UiBuilder.CreateText("Text", canvas.Transform, "Héllo 42", 32, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        text.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(60, 120), new Vector2(200, 60));
        var ring = UiBuilder.CreateImage("Ring", canvas.Transform, f.Ui.Sprites.Circle, Color.Blue);
        ring.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(260, 140), new Vector2(50, 50));
        var bar = UiFixture.Box(canvas.Transform, "Bar", 400, 300, 200, 200, Color.Red);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Radial360;
        bar.FillAmount = 0.6f;
        f.Frame();
        return f;
    }

    /// <summary>
    /// Flattens a command to text so that two lists compare by content: vertices are written out
    /// one by one, because separate arrays with equal values are not equal themselves.
    /// </summary>
    static string Describe(UiDrawCommand c) =>
        $"{c.Kind} {c.Bounds} {c.Color} {c.Clip} {c.Texture?.GetHashCode()} {c.Text} {c.FontSize} {c.InnerRadius} {c.StartDegrees} {c.EndDegrees} "
        + (c.Vertices == null ? "" : string.Join(";", c.Vertices.Select(v => $"{v.Position}{v.Uv}{v.Color}")));

    [Fact]
    public void Replaying_the_recorded_interface_paints_exactly_what_drawing_it_directly_does()
    {
        using var f = Interface();
        var direct = new RecordingPainter();
        f.Ui.Draw(direct);
        var list = new UiCommandList();
        f.Ui.Draw(list);
        var replayed = new RecordingPainter();
        list.Replay(replayed);

        // Two empty recordings would match as well, so the scene must first be seen to reach text,
        // clipping and geometry.
        Assert.Contains(direct.Commands, c => c.Kind == UiDrawKind.Text);
        Assert.Contains(direct.Commands, c => c.Kind == UiDrawKind.PushScissor);
        Assert.Contains(direct.Commands, c => c.Kind is UiDrawKind.Triangles or UiDrawKind.TexturedQuad);
        Assert.Equal(direct.Commands.Select(Describe), replayed.Commands.Select(Describe));
    }

    [Fact]
    public void Recording_again_after_a_clear_keeps_only_the_new_frame_and_allocates_nothing()
    {
        using var f = Interface();
        var list = new UiCommandList();
        f.Ui.Draw(list);
        int first = list.Count;
        list.Clear();
        f.Ui.Draw(list);
        Assert.Equal(first, list.Count);

        var painter = new RecordingPainter();
        list.Replay(painter);
        Assert.Equal(first, painter.Commands.Count);

        // The list has already held this interface twice, so its storage could grow before the ten
        // rounds are measured.
        Assert.Equal(0, Allocations.Fewest(() => { for (int i = 0; i < 10; i++) { list.Clear(); f.Ui.Draw(list); } }));
    }
}
