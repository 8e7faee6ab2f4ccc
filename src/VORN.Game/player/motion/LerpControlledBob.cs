namespace VORN.Game.PlayerCharacter;

/// <summary>
/// The controller's landing dip: on landing the offset rises linearly to <see cref="BobAmount"/> over
/// <see cref="BobDuration"/> seconds and falls back to 0 over as long again. Stepped with the physics.
/// </summary>
public sealed class LerpControlledBob
{
    public float BobDuration = 0.2f;
    public float BobAmount = 0.1f;

    private float _offset;
    private float? _elapsed;

    /// <summary>How far the head is lowered now, in metres.</summary>
    public float Offset() => _offset;

    /// <summary>Starts the dip, again from 0 when one is still running.</summary>
    public void DoBobCycle()
    {
        _elapsed = 0f;
        _offset = 0f;
    }

    public void Step(float deltaTime)
    {
        if (_elapsed is not { } elapsed) return;
        elapsed += deltaTime;
        if (elapsed >= 2f * BobDuration)
        {
            _offset = 0f;
            _elapsed = null;
            return;
        }
        _elapsed = elapsed;
        _offset = elapsed < BobDuration ? BobAmount * elapsed / BobDuration : BobAmount * (2f - elapsed / BobDuration);
    }
}
