using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>Space kept inside a rectangle's edges.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>Overrides a child's size inside a layout group, or takes it out of the group.</summary>
public sealed class LayoutElement : Component
{
    public float? PreferredWidth { get; set; }
    public float? PreferredHeight { get; set; }
    public bool IgnoreLayout { get; set; }
}

/// <summary>Places the active children of its object; their own anchors are ignored while it is enabled.</summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; }

    /// <summary>Resize this object along the stacking direction to fit the children (scroll view content).</summary>
    public bool FitContent { get; set; }

    protected internal abstract void Arrange(RectTransform self);

    protected static List<RectTransform> Participants(RectTransform self)
    {
        var list = new List<RectTransform>();
        foreach (Transform child in self.Transform.Children)
            if (UiLayout.TakesPart(child.SceneObject)) list.Add(child.SceneObject.GetComponent<RectTransform>()!);
        return list;
    }

    /// <summary>Grows or shrinks the own rectangle from its top-left corner.</summary>
    protected static void Resize(RectTransform self, float? width, float? height)
    {
        Rect r = self.Rect;
        self.Rect = new Rect(r.X, r.Y, width ?? r.Width, height ?? r.Height);
    }
}

/// <summary>Stacks children in a row or a column with spacing; optionally stretches them across.</summary>
public abstract class LinearLayoutGroup(bool vertical) : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Stretch every child across the group (full width in a column, full height in a row).</summary>
    public bool StretchAcross { get; set; } = true;

    /// <summary>Where children sit across the group when not stretched: 0 start, 0.5 centre, 1 end.</summary>
    public float AlignAcross { get; set; }

    protected internal override void Arrange(RectTransform self)
    {
        Rect inner = self.Rect.Inset(Padding.Left, Padding.Top, Padding.Right, Padding.Bottom);
        float cursor = 0f;
        List<RectTransform> children = Participants(self);
        for (int i = 0; i < children.Count; i++)
        {
            var (w, h) = UiLayout.PreferredSize(children[i]);
            if (vertical)
            {
                float width = StretchAcross ? inner.Width : w;
                UiLayout.Drive(children[i], new Rect(inner.X + (inner.Width - width) * AlignAcross, inner.Y + cursor, width, h));
                cursor += h;
            }
            else
            {
                float height = StretchAcross ? inner.Height : h;
                UiLayout.Drive(children[i], new Rect(inner.X + cursor, inner.Y + (inner.Height - height) * AlignAcross, w, height));
                cursor += w;
            }
            if (i < children.Count - 1) cursor += Spacing;
        }
        if (!FitContent) return;
        if (vertical) Resize(self, null, cursor + Padding.Top + Padding.Bottom);
        else Resize(self, cursor + Padding.Left + Padding.Right, null);
    }
}

public sealed class VerticalLayoutGroup() : LinearLayoutGroup(vertical: true);

public sealed class HorizontalLayoutGroup() : LinearLayoutGroup(vertical: false);

/// <summary>Fills rows of equal cells left to right, top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    protected internal override void Arrange(RectTransform self)
    {
        Rect inner = self.Rect.Inset(Padding.Left, Padding.Top, Padding.Right, Padding.Bottom);
        int columns = Columns > 0 ? Columns : Math.Max(1, (int)((inner.Width + Spacing.X) / (CellSize.X + Spacing.X)));
        List<RectTransform> children = Participants(self);
        for (int i = 0; i < children.Count; i++)
        {
            int column = i % columns, row = i / columns;
            UiLayout.Drive(children[i], new Rect(inner.X + column * (CellSize.X + Spacing.X), inner.Y + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y));
        }
        if (!FitContent) return;
        int rows = (children.Count + columns - 1) / columns;
        Resize(self, null, Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }
}
