using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Ironvale.Content.Menus;

/// <summary>Small builders the front-end screens share: placing rects, panels with a title, buttons that call code, read-outs.</summary>
public static class MenuKit
{
    public static readonly UiTheme Theme = UiTheme.Default;

    /// <summary>Places a rect by its top-left corner, in canvas units down and right from the parent's top-left.</summary>
    public static T Place<T>(T c, float x, float y, float w, float h) where T : Component
    {
        var rt = c as RectTransform ?? c.GameObject.GetComponent<RectTransform>()!;
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return c;
    }

    /// <summary>Places a rect centred on the parent, offset by (dx, dy) (down positive).</summary>
    public static T Centre<T>(T c, float dx, float dy, float w, float h) where T : Component
    {
        var rt = c as RectTransform ?? c.GameObject.GetComponent<RectTransform>()!;
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(dx, -dy), new Vector2(w, h));
        return c;
    }

    public static GameObject Group(string name, Transform parent)
    {
        var rt = UiBuilder.CreateRect(name, parent);
        rt.Stretch();
        return rt.GameObject;
    }

    /// <summary>A titled panel centred on the screen, below the top bar.</summary>
    public static Image Panel(string name, Transform parent, string title, float w, float h, float dy = 30f)
    {
        var p = UiBuilder.CreatePanel(name, parent, Theme);
        Centre(p, 0, dy, w, h);
        if (title.Length > 0)
        {
            var t = UiBuilder.CreateText("Title", p.Transform, title, Theme.HeadingSize + 4, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
            Place(t, 28, 16, w - 56, 40);
            var bar = UiBuilder.CreateImage("Title Accent", p.Transform, p.GameObject.World.Ui().Sprites.RoundedRect(2), Theme.Accent);
            Place(bar, 30, 58, 56, 4);
        }
        return p;
    }

    /// <summary>A dialog: a full-screen dim that takes the pointer, with a titled box in the middle (the dim is what opens and closes).</summary>
    public static (GameObject Dim, Image Box) Modal(string name, Transform parent, string title, float w, float h)
    {
        var dim = UiBuilder.CreateImage(name, parent, null, new Color(0, 0, 0, 0.6f));
        dim.RectTransform.Stretch();
        var box = Panel("Box", dim.Transform, title, w, h, 0);
        return (dim.GameObject, box);
    }

    public static Button Button(string name, Transform parent, string label, Action onClick, ButtonStyle style = ButtonStyle.Primary)
    {
        var b = UiBuilder.CreateButton(name, parent, label, style, Theme);
        b.OnClick.AddListener(onClick);
        return b;
    }

    public static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal)
    {
        var t = UiBuilder.CreateText(name, parent, text, size, color, align, style);
        return t;
    }

    /// <summary>A chip of the top bar: an icon and a bold value.</summary>
    public static Text Chip(string name, Transform parent, Sprite icon, Color iconColor, string caption, float right, float width)
    {
        var chip = UiBuilder.CreatePanel(name, parent, Theme, shadow: false);
        chip.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-right, -18), new Vector2(width, 50));
        var i = UiBuilder.CreateImage("Icon", chip.Transform, icon, iconColor);
        i.PreserveAspect = true;
        i.RaycastTarget = false;
        Place(i, 10, 9, 32, 32);
        var cap = Label("Caption", chip.Transform, caption, 11, Theme.TextMuted, TextAnchor.UpperLeft, FontStyle.Bold);
        Place(cap, 50, 5, width - 58, 16);
        var v = Label("Amount", chip.Transform, "0", Theme.HeadingSize, Color.White, TextAnchor.LowerLeft, FontStyle.Bold);
        Place(v, 50, 16, width - 58, 30);
        return v;
    }

    /// <summary>A mark drawn over a tile or card: a small accent ribbon with a word in it.</summary>
    public static GameObject Ribbon(string name, Transform parent, string text, Color color, float x, float y, float w)
    {
        var sprites = parent.GameObject.World.Ui().Sprites;
        var r = UiBuilder.CreateImage(name, parent, sprites.RoundedRect(6), color);
        r.RaycastTarget = false;
        Place(r, x, y, w, 26);
        var t = Label("Text", r.Transform, text, 12, Theme.OnAccent, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.RectTransform.Stretch();
        return r.GameObject;
    }

    /// <summary>A toast that slides over the menu for a moment (no internet, not enough cash …).</summary>
    public static GameObject Toast(string name, Transform parent, string text, Color color)
    {
        var p = UiBuilder.CreatePanel(name, parent, Theme);
        p.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(460, 64));
        var bar = UiBuilder.CreateImage("Stripe", p.Transform, parent.GameObject.World.Ui().Sprites.RoundedRect(3), color);
        Place(bar, 14, 14, 6, 36);
        var t = Label("Text", p.Transform, text, Theme.BodySize, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(t, 34, 0, 412, 64);
        p.GameObject.SetActive(false);
        return p.GameObject;
    }
}
