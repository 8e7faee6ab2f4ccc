using VORN.Engine.Core;

namespace VORN.Game.Match;

/// <summary>The start countdown display: shows each count above 0 and hides at 0.</summary>
public sealed class kx_CountDownUI : Behaviour
{
    private static kx_CountDownUI? _instance;

    public static kx_CountDownUI? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_CountDownUI>();

    public string Text { get; private set; } = "";
    public bool Shown { get; private set; }
    /// <summary>Every count shown, in order (the tick sound plays for each).</summary>
    public List<int> Counts { get; } = [];

    public void Show(int count)
    {
        Counts.Add(count);
        Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Shown = count > 0;
    }
}
