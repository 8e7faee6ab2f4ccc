using VORN.Engine.Core;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>
/// Draws a canvas depth-first in hierarchy order (later siblings on top), fading by canvas groups and clipping by
/// masks. Inside a mask, an element entirely outside it is skipped with its children (long lists draw only what shows).
/// </summary>
internal static class UiRenderer
{
    private static readonly UiDrawContext Context = new();
    private static readonly List<Graphic> Graphics = new();

    public static void Draw(Canvas canvas, IScreenPainter painter)
    {
        Context.Painter = painter;
        UiFonts.Metrics = painter.Fonts;
        Context.Scale = canvas.ScaleFactor;
        Context.Alpha = 1f;
        DrawObject(canvas.Root, 1f, null);
    }

    private static void DrawObject(RectTransform rect, float alpha, Rect? clip)
    {
        SceneObject owner = rect.SceneObject;
        if (owner.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        if (clip is { } c && !c.Overlaps(rect.Rect)) return;
        Context.Alpha = alpha;

        Graphics.Clear();
        foreach (Component component in owner.Components)
            if (component is Graphic { IsActiveAndEnabled: true } graphic) Graphics.Add(graphic);
        foreach (Graphic graphic in Graphics) graphic.Draw(Context, rect.Rect);

        bool masks = owner.GetComponent<RectMask>() is not null;
        if (masks)
        {
            clip = clip is { } outer ? outer.Intersect(rect.Rect) : rect.Rect;
            Context.Painter.PushClip(Context.ToScreen(clip.Value));
        }
        IReadOnlyList<Transform> children = rect.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } childRect) continue;
            if (child.GetComponent<Canvas>() is not null) continue; // nested canvases draw themselves
            DrawObject(childRect, alpha, clip);
        }
        if (masks) Context.Painter.PopClip();

        Context.Alpha = alpha;
        foreach (Component component in owner.Components)
            if (component is IUiOverlay overlay and Behaviour { IsActiveAndEnabled: true }) overlay.DrawOverlay(Context, rect.Rect);
    }
}
