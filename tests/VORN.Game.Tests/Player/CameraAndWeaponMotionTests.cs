/*
 * Checks the motion maths of the first-person view: weapon bob and lag, camera shake and roll,
 * head bob and the landing dip. No scene or engine frame is involved; tests step plain motion
 * objects or call static functions with fixed inputs and compare numbers. The stepped objects keep
 * their phase and elapsed time between calls, so step counts matter, and comparisons between two
 * settings use a separate object for each.
 */
using System.Numerics;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;

namespace VORN.Game.Tests.PlayerCharacter;

public sealed class CameraAndWeaponMotionTests
{
    /// <summary>
    /// Returns the indices of the steps on which a foot landed. The bob passed in is advanced and
    /// keeps its phase afterwards.
    /// </summary>
    private static List<int> StepsOver(WeaponBobMotion bob, int physicsSteps, BobInput input)
    {
        var steps = new List<int>();
        for (int i = 0; i < physicsSteps; i++)
            if (bob.Step(input).Footstep) steps.Add(i);
        return steps;
    }

    [Fact]
    public void WalkingSteadilyLandsAFootAtEachCrestAndTroughInTurn()
    {
        var bob = new WeaponBobMotion();
        var steps = new List<(int at, bool right)>();
        for (int i = 0; i < 500; i++)
        {
            // Taken before Step, because Step itself switches the foot when one lands.
            bool before = bob.rightFoot;
            if (bob.Step(new BobInput(4f, false, true, false, false)).Footstep)
            {
                Assert.NotEqual(before, bob.rightFoot);
                steps.Add((i, bob.rightFoot));
            }
        }
        // 4 m/s: 0.24 rad a step, a cycle in about 26 steps, two feet a cycle.
        Assert.InRange(steps.Count, 36, 40);
        // Half a cycle is π / 0.24, about 13 steps, so the range allows two either way; 500 / 13.1
        // gives about 38 footfalls.
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.NotEqual(steps[i - 1].right, steps[i].right);
            Assert.InRange(steps[i].at - steps[i - 1].at, 11, 15);
        }
    }

    [Theory]
    [InlineData(2f, 8f, false)]  // faster walking, more steps
    [InlineData(8f, 8f, true)]   // running advances the stride at half the rate per metre
    public void StepsFollowTheSpeed(float slow, float fast, bool running)
    {
        int atSlow = StepsOver(new WeaponBobMotion(), 600, new BobInput(slow, false, true, false, false)).Count;
        int atFast = StepsOver(new WeaponBobMotion(), 600, new BobInput(fast, running, true, false, false)).Count;
        // The slow run always walks. At 0.06 rad a step for each m/s, 600 steps give about 23
        // footfalls at 2 m/s and 91 at 8 m/s, well over three times as many. Running at 8 m/s
        // should give about 45 against 91 for walking.
        if (running) Assert.InRange(atFast, atSlow / 2 - 2, atSlow / 2 + 2);
        else Assert.True(atFast > atSlow * 3, $"{atSlow} steps at {slow} m/s, {atFast} at {fast} m/s");
    }

    [Theory]
    [InlineData(0f, true, false)]   // standing
    [InlineData(4f, false, false)]  // in the air
    [InlineData(4f, true, true)]    // jumping
    public void NoStepWithoutWalkingOnTheGround(float speed, bool grounded, bool jumping)
    {
        Assert.Empty(StepsOver(new WeaponBobMotion(), 300, new BobInput(speed, false, grounded, jumping, false)));
    }

    [Fact]
    public void AimingAllButStopsTheWeaponsSwing()
    {
        var free = new WeaponBobMotion();
        // Both bobs get identical input, so this factor alone separates them. The 2 % limit below
        // leaves room above the 1 % it asks for.
        var aimed = new WeaponBobMotion { Intensitity = 0.01f };
        float widest = 0f, widestAimed = 0f;
        for (int i = 0; i < 100; i++)
        {
            widest = MathF.Max(widest, free.Step(new BobInput(4f, false, true, false, false)).Offset.Length());
            widestAimed = MathF.Max(widestAimed, aimed.Step(new BobInput(4f, false, true, false, false)).Offset.Length());
        }
        Assert.InRange(widest, 0.03f, 0.06f);
        Assert.True(widestAimed < widest * 0.02f);
    }

    [Fact]
    public void AShakeUnderARunningKeyRestartsAtFullStrengthInsteadOfAddingOne()
    {
        var shakes = new CameraShakes();
        var fire = new ShakerPresent();
        shakes.AddShake(fire, "fpweapon", 1f);
        shakes.Step(0.1f, 3f);
        // Progress is kept on the preset object itself, so a preset that has been stepped is no
        // longer in its starting state.
        Assert.True(fire.currentTime < 1f);
        // A different preset under the same key still leaves one shake: the key decides identity,
        // not the object.
        shakes.AddShake(new ShakerPresent(), "fpweapon", 0.5f);
        Assert.Equal(1, shakes.Count);
        // A null preset is ignored, even under a new key.
        shakes.AddShake(null, "other", 1f);
        Assert.Equal(1, shakes.Count);
    }

    [Fact]
    public void AShakeFadesToNothingOverItsDurationAndEnds()
    {
        var shakes = new CameraShakes();
        shakes.AddShake(new ShakerPresent(), "damage", 1f);
        float strongest = 0f;
        int frames = 0;
        // The frame cap ends the loop if a shake never expires; the range check then fails instead
        // of the test hanging.
        while (shakes.Count > 0 && frames < 100)
        {
            strongest = MathF.Max(strongest, shakes.Step(1f / 60f, 7.3f + frames / 60f).Length());
            frames++;
        }
        // The defaults fade out over 0.32 s: about 19 frames at 60 a second.
        Assert.InRange(frames, 18, 21);
        Assert.True(strongest > 0f);
        Assert.Equal(Vector2.Zero, shakes.Step(1f / 60f, 9f));
    }

    [Fact]
    public void APresetWithoutOctavesShakesNothing()
    {
        Assert.Equal(Vector2.Zero, CameraShakes.Sample(1f, new ShakerPresent { octaves = 0 }, 4.2f));
        // The same time with default octaves must give movement, which shows that the zero above
        // comes from the octave count and not from the moment sampled.
        Assert.NotEqual(Vector2.Zero, CameraShakes.Sample(1f, new ShakerPresent(), 4.2f));
    }

    /// <summary>
    /// The lag is minus mouse × 2 × frame time, per axis: 1 × 2 / 60 = 0.0333. A flick of 200 would
    /// give 6.67 and is cut to the bound of 0.05.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -0.0333f, 0f)]      // a small turn right (10 pixels): the weapon lags left
    [InlineData(0f, -1f, 0f, 0.0333f)]      // looking down: it lags up
    [InlineData(200f, 200f, -0.05f, -0.05f)] // a flick: never more than the bound
    public void TheWeaponLagsAgainstTheLookWithinItsBound(float mouseX, float mouseY, float x, float y)
    {
        Vector3 lag = kx_WeaponSway.Offset(mouseX, mouseY, 1f / 60f, 2f, 0.05f);
        Assert.Equal(x, lag.X, 3);
        Assert.Equal(y, lag.Y, 3);
        Assert.Equal(0f, lag.Z);
    }

    public static TheoryData<float, float> LandingDip => new()
    {
        // seconds after landing -> metres the head is lowered (0.2 s up to 0.1 m, 0.2 s back down)
        { 0.02f, 0.01f },
        { 0.1f, 0.05f },
        { 0.2f, 0.1f },
        { 0.3f, 0.05f },
        { 0.38f, 0.01f },
        { 0.4f, 0f },
        { 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(LandingDip))]
    public void TheLandingBobRisesToItsAmountAndFallsBackOverAsLongAgain(float seconds, float offset)
    {
        var bob = new LerpControlledBob();
        bob.DoBobCycle();
        // Rounded, not truncated, since a float quotient such as 0.38 / 0.02 can fall just below
        // 19 and lose a step. At 0.3 s there are 15 steps: ten up to 0.1 m, five back down to 0.05
        // m.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) bob.Step(0.02f);
        Assert.Equal(offset, bob.Offset(), 3);
    }

    [Fact]
    public void ALandingDuringTheDipStartsItAgainFromNothing()
    {
        var bob = new LerpControlledBob();
        bob.DoBobCycle();
        // Eight steps are 0.16 s, a dip of 0.08 m. One step after the restart the offset is 0.01,
        // so neither height nor time is carried over.
        for (int i = 0; i < 8; i++) bob.Step(0.02f);
        bob.DoBobCycle();
        bob.Step(0.02f);
        Assert.Equal(0.01f, bob.Offset(), 3);
    }

    /// <summary>
    /// Returns only the last pose; earlier ones are dropped, and zero steps give the default pose.
    /// </summary>
    private static HeadPose StepHead(HeadBobMotion head, HeadBobInput input, int steps)
    {
        HeadPose pose = default;
        for (int i = 0; i < steps; i++) pose = head.Step(input, 0.02f);
        return pose;
    }

    [Fact]
    public void TheHeadBobStopsInTheAirAndALandingDipsTheViewThenSettles()
    {
        var head = new HeadBobMotion();
        float highest = 0f;
        for (int i = 0; i < 100; i++) highest = MathF.Max(highest, MathF.Abs(head.Step(new HeadBobInput(3.5f, 0f, false, true), 0.02f).Offset.Y));
        Assert.InRange(highest, 0.02f, 0.04f);

        var inTheAir = new HeadBobInput(3.5f, -7f, false, false);
        // Ten steps let the walking bob die away before the cycle is recorded; the next five must
        // then leave it exactly unchanged.
        StepHead(head, inTheAir, 10);
        float cycle = head.headBobCycle;
        HeadPose airborne = StepHead(head, inTheAir, 5);
        Assert.Equal(cycle, head.headBobCycle);
        Assert.Equal(Vector3.Zero, airborne.Offset);
        Assert.Equal(Vector3.Zero, airborne.Euler);

        var standing = new HeadBobInput(0f, 0f, false, true);
        // The first grounded step after the air triggers the dip. This same input later settles to
        // exactly zero, so the dip comes from state the head kept while airborne, not from the
        // input.
        HeadPose landed = head.Step(standing, 0.02f);
        Assert.InRange(landed.Offset.Y, -0.06f, -0.04f);
        Assert.True(landed.Euler.X > 2f, $"the landing pitched the view by {landed.Euler.X} degrees");
        HeadPose settled = StepHead(head, standing, 50);
        Assert.Equal(Vector3.Zero, settled.Offset);
        Assert.Equal(Vector3.Zero, settled.Euler);
    }

    [Theory]
    [InlineData(1f, 4f, 2.2f, 2.5f)]
    [InlineData(3.5f, 7f, 1.2f, 1.6f)]
    public void FasterStridesAreLongerSoTheBobQuickensLessThanTheSpeed(float slow, float fast, float least, float most)
    {
        var atSlow = new HeadBobMotion();
        var atFast = new HeadBobMotion();
        StepHead(atSlow, new HeadBobInput(slow, 0f, false, true), 200);
        StepHead(atFast, new HeadBobInput(fast, 0f, false, true), 200);
        // Both heads run the same 200 steps, so the ratio of their cycles is the ratio of their
        // rates: four times the speed gives only 2.2 to 2.5 times the bob.
        float ratio = atFast.headBobCycle / atSlow.headBobCycle;
        Assert.InRange(ratio, least, most);
        Assert.True(ratio < fast / slow, $"the bob quickened {ratio} times for {fast / slow} times the speed");
    }

    /// <summary>
    /// The look is limited to ±1 before the angle applies, and firing halves the result afterwards:
    /// -2 becomes -1, giving 6°, then 3°. Halving first would leave -1 and the full 6°.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, -3f)]
    [InlineData(-0.5f, false, 3f)]
    [InlineData(2f, false, -6f)]
    [InlineData(-2f, true, 3f)]
    [InlineData(0f, true, 0f)]
    public void TheCameraRollsIntoASidewaysLookWithinItsAngleAndHalfAsMuchWhileFiring(float mouseX, bool firing, float roll) =>
        Assert.Equal(roll, kx_CameraWiggle.Tilt(mouseX, firing, tiltAngle: 6f), 3);
}
