namespace VORN.Game.Presentation;

/// <summary>One crosshair shape: its resting size, its size right after a shot and while aiming; a static one never changes.</summary>
public sealed record kx_UCrosshairInfo(bool isStatic = false, float NormalScaleAmount = 50f, float OnFireScaleAmount = 75f, float OnAimScaleAmount = 35f);

/// <summary>
/// How the crosshair breathes: a shot enlarges it (once per <see cref="OnFireScaleRate"/>), aiming shrinks and fades
/// it, crouching takes <see cref="OnCrouchReduce"/> off, and every frame it eases back toward the size it should have.
/// </summary>
public sealed class CrosshairMotion
{
    public float ScaleLerp = 5f;
    public float OnFireScaleRate = 0.1f;
    public float OnCrouchReduce = 8f;

    public kx_UCrosshairInfo Shape { get; private set; }
    public float Size { get; private set; }
    public float Alpha { get; private set; } = 1f;
    public bool isAim { get; private set; }
    public bool isCrouch { get; private set; }
    private float _lastTimeFire;

    public CrosshairMotion(kx_UCrosshairInfo shape)
    {
        Shape = shape;
        Size = shape.NormalScaleAmount;
    }

    /// <summary>Another shape: a static one starts at its resting size.</summary>
    public void Change(kx_UCrosshairInfo shape)
    {
        Shape = shape;
        if (shape.isStatic) Reset();
    }

    public void Reset() => Size = Shape.NormalScaleAmount;

    public void OnAim(bool aim)
    {
        if (!Shape.isStatic) isAim = aim;
    }

    public void OnCrouch(bool crouch)
    {
        if (!Shape.isStatic) isCrouch = crouch;
    }

    /// <summary>A shot at <paramref name="now"/>: enlarges unless a shot enlarged it less than the rate ago.</summary>
    public void OnFire(float now)
    {
        if (Shape.isStatic || now < _lastTimeFire) return;
        Size = Shape.OnFireScaleAmount - (isCrouch ? OnCrouchReduce : 0f);
        _lastTimeFire = now + OnFireScaleRate;
    }

    /// <summary>One frame of <paramref name="delta"/> seconds: size and opacity ease toward their targets.</summary>
    public void Step(float delta)
    {
        if (Shape.isStatic) return;
        float target = (isAim ? Shape.OnAimScaleAmount : Shape.NormalScaleAmount) - (isCrouch ? OnCrouchReduce : 0f);
        Size += (target - Size) * Math.Min(1f, delta * ScaleLerp);
        Alpha += ((isAim ? 0f : 1f) - Alpha) * Math.Min(1f, delta * 8f);
    }

    /// <summary>A local death: neither aiming nor crouching any more.</summary>
    public void Clear()
    {
        isAim = false;
        isCrouch = false;
    }
}

/// <summary>The hit marker's flash: from its resting size and full opacity it grows toward a size and fades over a duration; a new hit restarts it.</summary>
public sealed class HitMarkerMotion
{
    public const float RestSize = 16f, IncreaseAmount = 25f, Duration = 1f;

    public float Size { get; private set; } = RestSize;
    public float Alpha { get; private set; }
    public float Progress { get; private set; } = 1f;

    public void Play()
    {
        Progress = 0f;
        Size = RestSize;
        Alpha = 1f;
    }

    public void Step(float delta)
    {
        if (Progress >= 1f) return;
        Size += (IncreaseAmount - Size) * Progress;
        Alpha += (0f - Alpha) * Progress;
        Progress += delta / Duration;
        if (Progress >= 1f) Alpha = 0f;
    }
}
