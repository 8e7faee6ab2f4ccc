using System.Numerics;

namespace VORN.Engine.Rendering.Effects;

/// <summary>How an emitter's particles are born, move and fade. The presets cover the game's shots and blasts.</summary>
public sealed record ParticleSettings
{
    /// <summary>Particles per second while playing; 0 for burst-only effects.</summary>
    public float Rate { get; init; }
    public int Burst { get; init; }
    public float LifetimeMin { get; init; } = 0.5f;
    public float LifetimeMax { get; init; } = 1f;
    public float SpeedMin { get; init; } = 1f;
    public float SpeedMax { get; init; } = 2f;

    /// <summary>Half-angle in degrees of the cone around the emitter's forward axis; 180 sprays every way.</summary>
    public float Spread { get; init; } = 25f;
    public float StartSize { get; init; } = 0.2f;
    public float EndSize { get; init; } = 0.4f;
    public Color StartColor { get; init; } = Color.White;
    public Color EndColor { get; init; } = Color.White.WithAlpha(0f);

    /// <summary>Metres per second squared along world down.</summary>
    public float Gravity { get; init; }

    /// <summary>Share of speed lost per second.</summary>
    public float Drag { get; init; }

    public float SpinMax { get; init; }
    public BlendMode Blend { get; init; } = BlendMode.Alpha;
    public int MaxParticles { get; init; } = 256;

    /// <summary>Seconds a playing emitter keeps emitting at <see cref="Rate"/>; 0 for ever.</summary>
    public float Duration { get; init; }

    public static ParticleSettings MuzzleFlash { get; } = new()
    {
        Burst = 6, LifetimeMin = 0.04f, LifetimeMax = 0.08f, SpeedMin = 1f, SpeedMax = 4f, Spread = 12f,
        StartSize = 0.18f, EndSize = 0.06f, StartColor = new Color(1f, 0.85f, 0.45f), EndColor = new Color(1f, 0.4f, 0.1f, 0f),
        Blend = BlendMode.Additive, MaxParticles = 32,
    };

    public static ParticleSettings Impact { get; } = new()
    {
        Burst = 14, LifetimeMin = 0.2f, LifetimeMax = 0.5f, SpeedMin = 2f, SpeedMax = 6f, Spread = 70f,
        StartSize = 0.06f, EndSize = 0.02f, StartColor = new Color(0.85f, 0.8f, 0.7f), EndColor = new Color(0.5f, 0.45f, 0.4f, 0f),
        Gravity = 9.81f, Drag = 1f, MaxParticles = 64,
    };

    public static ParticleSettings Smoke { get; } = new()
    {
        Rate = 12f, LifetimeMin = 1.5f, LifetimeMax = 3f, SpeedMin = 0.3f, SpeedMax = 0.8f, Spread = 20f,
        StartSize = 0.4f, EndSize = 1.6f, StartColor = new Color(0.55f, 0.55f, 0.55f, 0.5f), EndColor = new Color(0.4f, 0.4f, 0.4f, 0f),
        Gravity = -0.4f, Drag = 0.5f, SpinMax = 40f, MaxParticles = 96,
    };

    public static ParticleSettings Explosion { get; } = new()
    {
        Burst = 60, LifetimeMin = 0.3f, LifetimeMax = 0.9f, SpeedMin = 4f, SpeedMax = 12f, Spread = 180f,
        StartSize = 0.8f, EndSize = 2.2f, StartColor = new Color(1f, 0.75f, 0.3f), EndColor = new Color(0.35f, 0.3f, 0.28f, 0f),
        Gravity = 2f, Drag = 3f, SpinMax = 90f, Blend = BlendMode.Additive, MaxParticles = 128,
    };
}
