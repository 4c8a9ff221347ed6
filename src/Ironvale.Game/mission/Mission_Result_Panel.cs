using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;

/// <summary>
/// A plain result panel on a result canvas: a dimmed screen, the result's title and a line under it. Hidden until the
/// result event shows its canvas; the results screen with payouts replaces it later.
/// </summary>
public sealed class Mission_Result_Panel : Behaviour
{
    public string Title = "MISSION ACCOMPLISHED";
    public string Subtitle = "";
    /// <summary>The title's colour.</summary>
    public Color Title_Color = new(1f, 0.69f, 0.13f, 1f);

    protected override void Awake()
    {
        if (GetComponent<Canvas>() is not { } canvas) return;
        canvas.Enabled = false;
        if (Transform.ChildCount > 0) return;
        var dim = UiBuilder.CreateImage("Dim", Transform, null, new Color(0f, 0f, 0f, 0.45f));
        dim.RectTransform.Stretch();
        var panel = UiBuilder.CreatePanel("Panel", Transform);
        panel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 170));
        var title = UiBuilder.CreateText("Title", panel.Transform, Title, 38, Title_Color, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.Wrap = false;
        title.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(620, 56));
        var line = UiBuilder.CreateText("Subtitle", panel.Transform, Subtitle, 18, new Color(0.85f, 0.88f, 0.92f, 1f), TextAnchor.MiddleCenter);
        line.Wrap = true;
        line.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(620, 60));
    }
}
