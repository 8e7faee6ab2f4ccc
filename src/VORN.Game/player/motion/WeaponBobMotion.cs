using System.Numerics;

namespace VORN.Game.PlayerCharacter;

/// <summary>What the carrier is doing, as the weapon bob reads it.</summary>
public readonly record struct BobInput(float Speed, bool Running, bool Grounded, bool Jumping, bool CursorFree);

/// <summary>Where the bob puts the weapon this step: offset from rest, angles in degrees, how fast it gets there, whether a foot lands.</summary>
public readonly record struct BobPose(Vector3 Offset, Vector3 Euler, float Lerp, bool Footstep);

/// <summary>
/// The weapon's bob with the stride: two waves of one timer that advances with the carrier's speed, a wider and
/// faster swing when running, a breath when standing, nothing in the air. A foot lands at each crest and each trough
/// of the slow wave, so steps follow the speed and stop when the carrier stops or leaves the ground.
/// </summary>
public sealed class WeaponBobMotion
{
    public float WalkSpeedMultiplier = 1f, RunSpeedMultiplier = 1f;
    public float EulerZAmount = 5f, RunEulerZAmount = 5f, EulerXAmount = 5f, RunEulerXAmount = 5f;
    public float idleBobbingSpeed = 0.1f, WalkOscillationAmount = 0.04f, RunOscillationAmount = 0.1f;
    public float WalkLerpSpeed = 2f, RunLerpSpeed = 4f;
    /// <summary>1, or 0.01 while aiming down the sights.</summary>
    public float Intensitity = 1f;

    public float timer { get; private set; }
    public bool rightFoot { get; private set; }

    /// <summary>One physics step.</summary>
    public BobPose Step(BobInput input)
    {
        bool moving = input.Speed > 0.1f;
        bool running = input.Running && !input.CursorFree;
        float amount, lerp, speed, eulerX, eulerZ;
        if (running)
            (amount, lerp, speed, eulerX, eulerZ) = (RunOscillationAmount, RunLerpSpeed, RunSpeed(input.Speed), RunEulerXAmount, RunEulerZAmount);
        else if (moving && !input.CursorFree)
            (amount, lerp, speed, eulerX, eulerZ) = (WalkOscillationAmount, WalkLerpSpeed, WalkSpeed(input.Speed), EulerXAmount, EulerZAmount);
        else
            (amount, lerp, speed, eulerX, eulerZ) = (WalkOscillationAmount * 0.1f, WalkLerpSpeed, idleBobbingSpeed, EulerXAmount, EulerZAmount);
        if (input.Jumping) return new BobPose(Vector3.Zero, Vector3.Zero, 12f, false);

        timer = (timer + speed) % (2f * MathF.PI);
        float fast = MathF.Sin(2f * timer), slow = MathF.Sin(timer);
        float a = amount * Intensitity;
        BobPose pose;
        if (!input.Grounded || fast == 0f) pose = new BobPose(Vector3.Zero, Vector3.Zero, lerp, false);
        else if (moving) pose = new BobPose(new Vector3(slow * a, fast * a, 0f), new Vector3(fast * eulerX, 0f, slow * eulerZ), lerp, false);
        else pose = new BobPose(new Vector3(0f, fast * a, 0f), Vector3.Zero, lerp, false);

        if (!moving || !input.Grounded) return pose;
        bool step = false;
        if (slow >= 0.97f && !rightFoot) (step, rightFoot) = (true, true);
        else if (slow <= -0.97f && rightFoot) (step, rightFoot) = (true, false);
        return pose with { Footstep = step };
    }

    private float WalkSpeed(float speed) => idleBobbingSpeed == 0f ? 0f : speed * 0.06f * WalkSpeedMultiplier;

    private float RunSpeed(float speed) => idleBobbingSpeed == 0f ? 0f : speed * 0.03f * RunSpeedMultiplier;
}
