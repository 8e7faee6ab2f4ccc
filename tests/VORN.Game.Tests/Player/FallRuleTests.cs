/*
 * Checks the two halves of the fall rule without a room or physics. FallenHeight turns the
 * controller's jump and fall fields into a height, or null when the landing does not count, and
 * the static FallDamageFor turns a height into damage. The last test chains them in the order a
 * landing needs.
 */
using VORN.Engine.Core;
using VORN.Game.PlayerCharacter;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.PlayerCharacter;

/// <summary>How a landing turns into fall damage: the height measured from the jump's top or the ledge, the time in the air, immunity.</summary>
[Collection(EngineCollection.Name)]
public sealed class FallRuleTests : GameTest
{
    /// <summary>
    /// The full height counts once it passes the safe 3 m, at 100 / 25 = 4 damage a metre: 3.5 m
    /// gives 14, not 2. Exactly 3 m is still free, and 28 m gives 112 because nothing caps it at
    /// 100.
    /// </summary>
    public static TheoryData<float, float> Damages => new()
    {
        { 28f, 112f },
        { 25f, 100f },
        { 10f, 40f },
        { 3f, 0f },
        { 3.5f, 14f },
        { 0f, 0f },
        { -4f, 0f },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamageGrowsWithTheHeightAboveTheSafeDistance(float height, float damage) =>
        Assert.Equal(damage, kx_FirstPersonController.FallDamageFor(height, safeDistance: 3f, deathDistance: 25f), 3);

    /// <summary>
    /// Direction 1 measures from the jump's top, 30 - 2 = 28, and -1 from the ledge, 14 - 2 = 12.
    /// Short times in the air give null whatever the height.
    /// </summary>
    public static TheoryData<int, float, float, float, bool, float?> Falls => new()
    {
        // direction, top of the jump, where the fall started, seconds in the air, immune -> height fallen onto 2 m
        { 1, 30f, 2f, 2f, false, 28f },
        { -1, 30f, 14f, 1.2f, false, 12f },
        { 1, 30f, 2f, 0.4f, false, null },
        { -1, 0f, 40f, 0.3f, false, null },
        { 1, 30f, 2f, 2f, true, null },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void TheFallenHeightComesFromTheJumpsTopOrTheLedge(int direction, float top, float start, float airborne, bool immune, float? fallen)
    {
        var controller = new SceneObject("Body").AddComponent<kx_FirstPersonController>();
        controller.JumpDirection = direction;
        controller.HigherPointOnJump = top;
        controller.PostGroundVerticalPos = start;
        controller.fallingTime = 10f;
        controller.JumpInmune = immune;
        Assert.Equal(fallen, controller.FallenHeight(landingHeight: 2f, now: 10f + airborne));
        // Cleared after the call in the immune and the ordinary rows alike, so immunity covers one
        // landing.
        Assert.False(controller.JumpInmune);
    }

    [Fact]
    public void TwentyEightMetresAfterAJumpDealOneHundredAndTwelve()
    {
        var controller = new SceneObject("Body").AddComponent<kx_FirstPersonController>();
        controller.JumpDirection = 1;
        controller.PostGroundVerticalPos = 30f;
        controller.HigherPointOnJump = 30f;
        controller.fallingTime = 0f;
        float height = controller.FallenHeight(landingHeight: 2f, now: 2.5f)!.Value;
        Assert.Equal(112f, kx_FirstPersonController.FallDamageFor(height, controller.SafeFallDistance, controller.DeathFallDistance), 3);
    }
}
