using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

/// <summary>
/// The root of a screen-space UI. Its children are laid out in canvas units, which scale to the screen so that the
/// <see cref="ReferenceResolution"/> fills it (blending between matching width and height by <see cref="MatchWidthOrHeight"/>).
/// Canvases draw and take input in ascending <see cref="SortOrder"/>; while a <see cref="Modal"/> canvas is shown,
/// canvases below it receive no input.
/// </summary>
public sealed class Canvas : Behaviour, IScreenDrawer
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 scales by width, 1 by height, between blends the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder { get; set; }
    public bool Modal { get; set; }

    /// <summary>Screen pixels per canvas unit, from the last layout pass.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public int ScreenOrder => 1000 + SortOrder;

    internal RectTransform Root { get; private set; } = null!;

    protected override void OnWake() => Root = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable()
    {
        RenderRegistry.ScreenDrawers.Add(this);
        UiSystem.Register(this);
    }

    protected override void OnDisable()
    {
        RenderRegistry.ScreenDrawers.Remove(this);
        UiSystem.Unregister(this);
    }

    /// <summary>Lays out every element under this canvas for the current screen size.</summary>
    public void Layout()
    {
        float widthRatio = Screen.Width / MathF.Max(1f, ReferenceResolution.X);
        float heightRatio = Screen.Height / MathF.Max(1f, ReferenceResolution.Y);
        float log = float.Lerp(MathF.Log2(widthRatio), MathF.Log2(heightRatio), Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        ScaleFactor = MathF.Max(0.01f, MathF.Pow(2f, log));
        Root.Rect = new Rect(0, 0, Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);
        UiLayout.Arrange(Root);
    }

    public void DrawScreen(IScreenPainter painter)
    {
        Layout();
        UiRenderer.Draw(this, painter);
    }

    /// <summary>Converts a screen pixel position into this canvas's units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
}
