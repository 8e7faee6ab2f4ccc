using VORN.Engine.Core;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>Something a UI object draws inside its rectangle: an image, a text.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="Color"/>; selectables set it for their hover, press and disabled states.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so the widgets on it and above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected Color DrawColor => Color * Tint;

    protected internal abstract void Draw(UiDrawContext context, Rect rect);
}

/// <summary>Drawn after the children of its object, for carets, selections and list edges that go on top.</summary>
public interface IUiOverlay
{
    void DrawOverlay(UiDrawContext context, Rect rect);
}
