using VORN.Engine.Core;
using VORN.Engine.Timing;

namespace VORN.Game.Content.Boot;

/// <summary>Gently raises and lowers its object, so the arena does not look frozen.</summary>
public sealed class Bobbing : Behaviour
{
    public float Phase { get; set; }
    public float Amplitude { get; set; } = 0.15f;
    private float _baseHeight;

    protected override void OnStart() => _baseHeight = Transform.LocalPosition.Y;

    protected override void OnUpdate()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = _baseHeight + MathF.Sin(Time.Elapsed * 2f + Phase) * Amplitude };
    }
}
