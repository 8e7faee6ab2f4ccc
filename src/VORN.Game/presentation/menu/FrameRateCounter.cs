/*
 * Sums unscaled frame time and frame count over a window, then writes their quotient to the label.
 */
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Timing;
using VORN.Engine.UI;

namespace VORN.Game.Presentation;

/// <summary>Frames per second, averaged over half a second.</summary>
public sealed class FrameRateCounter : Behaviour
{
    public Text? Label;
    private float _elapsed;
    private int _frames;

    protected override void OnUpdate()
    {
        _elapsed += Time.UnscaledDelta;
        _frames++;
        if (_elapsed < 0.5f || Label is null) return;
        // Divides by the time really elapsed, not by 0.5: 31 frames in 0.51 s show 61 FPS.
        Label.Content = string.Create(CultureInfo.InvariantCulture, $"{_frames / _elapsed:0} FPS");
        _elapsed = 0f;
        _frames = 0;
    }
}
