using VORN.Engine.Core;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>The layout pass: each rectangle from its parent's (top-down); layout groups place their own children.</summary>
internal static class UiLayout
{
    public static void Arrange(RectTransform root) => ArrangeChildren(root);

    private static void ArrangeChildren(RectTransform parent)
    {
        // Scrolling moves the content before it is laid out, by the size it had last pass.
        if (parent.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } scroll) scroll.ApplyScroll();
        LayoutGroup? group = parent.GetComponent<LayoutGroup>();
        if (group is { IsActiveAndEnabled: true }) group.Arrange(parent);
        IReadOnlyList<Transform> children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            RectTransform? rect = child.GetComponent<RectTransform>();
            if (rect is null) continue;
            if (rect.DrivenByLayout) rect.DrivenByLayout = false;
            else rect.Rect = rect.Resolve(parent.Rect);
            ArrangeChildren(rect);
        }
    }

    /// <summary>The size a child asks a layout group for: its layout element, else its own size.</summary>
    public static (float width, float height) PreferredSize(RectTransform rect)
    {
        LayoutElement? element = rect.GetComponent<LayoutElement>();
        float width = element?.PreferredWidth ?? rect.SizeDelta.X;
        float height = element?.PreferredHeight ?? rect.SizeDelta.Y;
        return (width, height);
    }

    public static bool TakesPart(SceneObject child) =>
        child.ActiveSelf && child.GetComponent<RectTransform>() is not null && child.GetComponent<LayoutElement>() is not { IgnoreLayout: true };

    internal static void Drive(RectTransform rect, Rect value)
    {
        rect.Rect = value;
        rect.DrivenByLayout = true;
    }
}
