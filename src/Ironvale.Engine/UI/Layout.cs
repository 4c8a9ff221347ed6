using System.Numerics;

namespace Ironvale.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct Padding(float left, float right, float top, float bottom)
{
    public float Left = left, Right = right, Top = top, Bottom = bottom;
    public static Padding All(float p) => new(p, p, p, p);
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides what a layout group reads from an element.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Left out of its parent's layout group.</summary>
    public bool IgnoreLayout;
    /// <summary>Preferred sizes in canvas units; negative means unset.</summary>
    public float PreferredWidth = -1f, PreferredHeight = -1f;
    public float MinWidth = -1f, MinHeight = -1f;
}

/// <summary>Arranges the active children of its object every layout pass (they cannot be placed by hand meanwhile).</summary>
public abstract class LayoutGroup : Behaviour
{
    [SerializeField] Padding _padding;
    [SerializeField] TextAnchor _childAlignment;

    public Padding Padding { get => _padding; set => _padding = value; }
    /// <summary>Where the block of children sits when it is smaller than the group.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set => _childAlignment = value; }

    internal abstract void Arrange(RectTransform rt);

    /// <summary>The size the group needs for its children, in canvas units.</summary>
    public abstract Vector2 PreferredSize(RectTransform rt);

    internal static List<RectTransform> LaidOutChildren(RectTransform rt)
    {
        var list = new List<RectTransform>();
        foreach (var child in rt.Transform.Children)
        {
            var go = child.GameObject;
            if (!go.ActiveSelf) continue;
            if (go.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            if (go.GetComponent<RectTransform>() is { } crt) list.Add(crt);
        }
        return list;
    }

    /// <summary>An element's preferred size: a layout element's values, a nested group's need, a label's text, else its current size.</summary>
    public static Vector2 PreferredOf(RectTransform rt)
    {
        var size = rt.Size;
        var go = rt.GameObject;
        if (go.GetComponent<LayoutGroup>() is { Enabled: true } g) size = g.PreferredSize(rt);
        else if (go.GetComponent<Text>() is { } text) { var p = text.PreferredSize; size = p; }
        if (go.GetComponent<LayoutElement>() is { Enabled: true } le)
        {
            if (le.PreferredWidth >= 0f) size.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0f) size.Y = le.PreferredHeight;
            if (le.MinWidth >= 0f) size.X = MathF.Max(size.X, le.MinWidth);
            if (le.MinHeight >= 0f) size.Y = MathF.Max(size.Y, le.MinHeight);
        }
        return size;
    }

    /// <summary>Places a child by its top-left corner (offset down and right from the parent's top-left) and size.</summary>
    internal static void Place(RectTransform child, float x, float y, float w, float h)
    {
        var pivot = child.Pivot;
        child.Set(new Vector2(0, 1), new Vector2(0, 1), pivot, new Vector2(x + w * pivot.X, -y - h * (1f - pivot.Y)), new Vector2(w, h));
    }

    internal float AlignOffset(float free, bool horizontal)
    {
        int a = (int)_childAlignment;
        int k = horizontal ? a % 3 : a / 3;
        return k == 1 ? free * 0.5f : k == 2 ? free : 0f;
    }
}

/// <summary>Stacks children in a row (horizontal) or a column (vertical) with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] float _spacing;
    [SerializeField] bool _controlWidth = true, _controlHeight = true;
    [SerializeField] bool _expandWidth = true, _expandHeight;

    public float Spacing { get => _spacing; set => _spacing = value; }
    /// <summary>The group sets its children's width (else each keeps its own).</summary>
    public bool ControlChildWidth { get => _controlWidth; set => _controlWidth = value; }
    public bool ControlChildHeight { get => _controlHeight; set => _controlHeight = value; }
    /// <summary>Children share out spare width (rows) or take the full width (columns).</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set => _expandWidth = value; }
    public bool ChildForceExpandHeight { get => _expandHeight; set => _expandHeight = value; }

    protected abstract bool IsVertical { get; }

    internal override void Arrange(RectTransform rt)
    {
        var children = LaidOutChildren(rt);
        if (children.Count == 0) return;
        var size = rt.Size;
        var pad = Padding;
        float innerW = size.X - pad.Horizontal, innerH = size.Y - pad.Vertical;
        bool v = IsVertical;
        float crossInner = v ? innerW : innerH;
        bool controlMain = v ? _controlHeight : _controlWidth;
        bool controlCross = v ? _controlWidth : _controlHeight;
        bool expandMain = v ? _expandHeight : _expandWidth;
        bool expandCross = v ? _expandWidth : _expandHeight;

        // Cross size first: wrapped text needs its width before its height is known.
        var cross = new float[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float own = v ? c.Size.X : c.Size.Y;
            cross[i] = controlCross ? (expandCross ? crossInner : MathF.Min(crossInner, v ? PreferredOf(c).X : PreferredOf(c).Y)) : own;
            if (controlCross) c.SetSize(v ? new Vector2(cross[i], c.Size.Y) : new Vector2(c.Size.X, cross[i]));
        }
        var main = new float[children.Count];
        float total = _spacing * (children.Count - 1);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            main[i] = controlMain ? (v ? PreferredOf(c).Y : PreferredOf(c).X) : (v ? c.Size.Y : c.Size.X);
            total += main[i];
        }
        float mainInner = v ? innerH : innerW;
        if (expandMain && controlMain && total < mainInner)
        {
            float extra = (mainInner - total) / children.Count;
            for (int i = 0; i < main.Length; i++) main[i] += extra;
            total = mainInner;
        }
        float pos = AlignOffset(mainInner - total, horizontal: !v);
        for (int i = 0; i < children.Count; i++)
        {
            float crossPos = AlignOffset(crossInner - cross[i], horizontal: v);
            if (v) Place(children[i], pad.Left + crossPos, pad.Top + pos, cross[i], main[i]);
            else Place(children[i], pad.Left + pos, pad.Top + crossPos, main[i], cross[i]);
            pos += main[i] + _spacing;
        }
    }

    public override Vector2 PreferredSize(RectTransform rt)
    {
        var children = LaidOutChildren(rt);
        var pad = Padding;
        bool v = IsVertical;
        float mainSum = 0f, crossMax = 0f;
        foreach (var c in children)
        {
            var p = PreferredOf(c);
            bool controlMain = v ? ControlChildHeight : ControlChildWidth;
            var s = controlMain ? p : c.Size;
            mainSum += v ? s.Y : s.X;
            crossMax = MathF.Max(crossMax, v ? p.X : p.Y);
        }
        if (children.Count > 1) mainSum += _spacing * (children.Count - 1);
        return v ? new Vector2(crossMax + pad.Horizontal, mainSum + pad.Vertical) : new Vector2(mainSum + pad.Horizontal, crossMax + pad.Vertical);
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Lays children out in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] Vector2 _cellSize = new(100, 100);
    [SerializeField] Vector2 _spacing;
    [SerializeField] int _columns;

    public Vector2 CellSize { get => _cellSize; set => _cellSize = value; }
    public Vector2 Spacing { get => _spacing; set => _spacing = value; }
    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int ColumnCount { get => _columns; set => _columns = Math.Max(0, value); }

    int Columns(float innerWidth, int count)
    {
        if (_columns > 0) return _columns;
        int n = (int)MathF.Floor((innerWidth + _spacing.X) / MathF.Max(1f, _cellSize.X + _spacing.X));
        return Math.Clamp(n, 1, Math.Max(1, count));
    }

    internal override void Arrange(RectTransform rt)
    {
        var children = LaidOutChildren(rt);
        if (children.Count == 0) return;
        var pad = Padding;
        var size = rt.Size;
        int cols = Columns(size.X - pad.Horizontal, children.Count);
        int rows = (children.Count + cols - 1) / cols;
        float blockW = cols * _cellSize.X + (cols - 1) * _spacing.X;
        float blockH = rows * _cellSize.Y + (rows - 1) * _spacing.Y;
        float x0 = pad.Left + AlignOffset(size.X - pad.Horizontal - blockW, true);
        float y0 = pad.Top + AlignOffset(size.Y - pad.Vertical - blockH, false);
        for (int i = 0; i < children.Count; i++)
        {
            int cx = i % cols, cy = i / cols;
            Place(children[i], x0 + cx * (_cellSize.X + _spacing.X), y0 + cy * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
        }
    }

    public override Vector2 PreferredSize(RectTransform rt)
    {
        var children = LaidOutChildren(rt);
        var pad = Padding;
        int cols = Columns(rt.Size.X - pad.Horizontal, children.Count);
        int rows = children.Count == 0 ? 0 : (children.Count + cols - 1) / cols;
        return new Vector2(cols * _cellSize.X + Math.Max(0, cols - 1) * _spacing.X + pad.Horizontal,
                           rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y + pad.Vertical);
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rect to its content (a scroll list's content growing with its rows).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit;
    public FitMode VerticalFit = FitMode.PreferredSize;

    internal void Fit(RectTransform rt)
    {
        if (!Enabled || (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained)) return;
        var p = LayoutGroup.PreferredOf(rt);
        var s = rt.Size;
        var target = new Vector2(HorizontalFit == FitMode.PreferredSize ? p.X : s.X, VerticalFit == FitMode.PreferredSize ? p.Y : s.Y);
        if (Vector2.DistanceSquared(target, s) > 1e-6f) rt.SetSize(target);
    }
}
