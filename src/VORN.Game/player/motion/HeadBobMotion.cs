using System.Numerics;

namespace VORN.Game.PlayerCharacter;

/// <summary>What the head bob reads from the body each physics step.</summary>
public readonly record struct HeadBobInput(float FlatSpeed, float VerticalSpeed, bool Running, bool Grounded);

/// <summary>Where the head bob puts the view: offset from rest in metres, angles in degrees (pitch, yaw, roll).</summary>
public readonly record struct HeadPose(Vector3 Offset, Vector3 Euler);

/// <summary>
/// The view's bob with the stride: one rise and fall per step, a sway and a slight roll to the side of the foot that
/// carries the weight, both longer strides and a higher bob the faster the body goes. It fades out in the air and
/// when the body stands. A landing kicks a damped spring that dips and pitches the view and settles it.
/// </summary>
public sealed class HeadBobMotion
{
    // The authored bob height and the landing spring are in twentieths of a metre; the spring's coefficients act per
    // physics step, and a landing at 7 m/s dips the view by about 5 cm.
    private const float Unit = 0.05f;
    private const float FadeRate = 5f;
    private const float LandKick = 3f;

    public float headBobFrequency = 1.5f;
    public float headBobFrequencyRunning = 1.5f;
    public float headBobHeight = 0.3f;
    public float headBobSwayAngle = 0.5f;
    public float headBobSideMovement = 0.05f;
    public float bobHeightSpeedMultiplier = 0.3f;
    public float bobStrideSpeedLengthen = 0.3f;
    public float jumpLandMove = 3f;
    public float jumpLandTilt = 60f;
    public float springElastic = 1.1f;
    public float springDampen = 0.8f;
    public float springVelocityThreshold = 0.05f;
    public float springPositionThreshold = 0.05f;

    /// <summary>Steps taken, fractional; a whole number is a foot coming down.</summary>
    public float headBobCycle { get; private set; }
    /// <summary>How much of the stride bob shows: 1 walking on the ground, 0 standing or in the air.</summary>
    public float headBobFade { get; private set; }
    /// <summary>The landing spring's dip (twentieths of a metre, negative is down) and its speed per step.</summary>
    public float springPos { get; private set; }
    public float springVelocity { get; private set; }

    private bool _wasGrounded = true;
    private float _fallSpeed;

    public HeadPose Step(HeadBobInput input, float deltaTime)
    {
        if (input.Grounded && !_wasGrounded) springVelocity -= _fallSpeed * jumpLandMove * LandKick * deltaTime;
        _fallSpeed = input.Grounded ? 0f : MathF.Max(0f, -input.VerticalSpeed);
        _wasGrounded = input.Grounded;
        StepSpring();

        bool striding = input.Grounded && input.FlatSpeed > 0.1f;
        if (striding)
        {
            float stride = 1f + input.FlatSpeed * bobStrideSpeedLengthen;
            float frequency = input.Running ? headBobFrequencyRunning : headBobFrequency;
            headBobCycle += input.FlatSpeed / stride * frequency * deltaTime;
        }
        headBobFade = Math.Clamp(headBobFade + (striding ? FadeRate : -FadeRate) * deltaTime, 0f, 1f);

        float rise = MathF.Sin(2f * MathF.PI * headBobCycle);
        float side = MathF.Sin(MathF.PI * headBobCycle);
        float height = headBobHeight * Unit * (1f + input.FlatSpeed * bobHeightSpeedMultiplier);
        var offset = new Vector3(side * headBobSideMovement, rise * height, 0f) * headBobFade + new Vector3(0f, springPos * Unit, 0f);
        var euler = new Vector3(-springPos * Unit * jumpLandTilt, 0f, side * headBobSwayAngle * headBobFade);
        return new HeadPose(offset, euler);
    }

    private void StepSpring()
    {
        springVelocity = (springVelocity - springPos * springElastic) * springDampen;
        springPos += springVelocity;
        if (MathF.Abs(springVelocity) < springVelocityThreshold && MathF.Abs(springPos) < springPositionThreshold)
            (springVelocity, springPos) = (0f, 0f);
    }
}
