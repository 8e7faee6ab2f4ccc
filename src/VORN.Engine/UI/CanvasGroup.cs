using VORN.Engine.Core;

namespace VORN.Engine.UI;

/// <summary>Fades a whole panel and switches its input on or off. Nested groups multiply alpha and AND their switches.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, widgets inside ignore clicks and keys (they still block what is behind them).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through the panel to whatever is behind it.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle (scroll view viewports).</summary>
public sealed class RectMask : Component
{
}
