/*
 * Computes the camera's position afresh from the elapsed time, so the frame rate does not change
 * its path.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Timing;

namespace VORN.Game.Content.Boot;

/// <summary>Circles the arena's centre at a steady height, looking at it.</summary>
public sealed class OrbitCamera : Behaviour
{
    public float Radius { get; set; } = 26f;
    public float Height { get; set; } = 11f;
    public float DegreesPerSecond { get; set; } = 8f;
    public float StartAngle { get; set; } = 30f;

    /// <summary>
    /// Places the camera at once, before the first late update.
    /// </summary>
    protected override void OnStart() => Place();
    protected override void OnLateUpdate() => Place();

    private void Place()
    {
        // With the defaults, 10 seconds give 30 + 80 = 110 degrees, and a full circle takes 45
        // seconds.
        float angle = (StartAngle + Time.Elapsed * DegreesPerSecond) * Engine.Mathematics.MathX.Deg2Rad;
        Transform.Position = new Vector3(MathF.Sin(angle) * Radius, Height, MathF.Cos(angle) * Radius);
        Transform.LookAt(new Vector3(0f, 1.5f, 0f));
    }
}
