using VORN.Game.Combat;
using static VORN.Game.Combat.WeaponSlots;

namespace VORN.Game.Tests.Weapons;

public sealed class SlotRuleTests
{
    [Theory]
    [InlineData(0, 4, 1, 3)]
    [InlineData(3, 4, 0, 2)]   // wheel up from the knife wraps to the primary
    [InlineData(1, 4, 2, 0)]
    [InlineData(0, 1, 0, 0)]
    public void TheWheelWrapsAroundTheSlots(int held, int count, int next, int previous)
    {
        Assert.Equal((next, previous), (Next(held, count), Previous(held, count)));
    }

    public static TheoryData<int[], int, int, PickUpKind, int> PickUps => new()
    {
        { [0, 4, 6, 7], 0, 4, PickUpKind.AddAmmo, 1 },        // already carried: ammunition only
        { [0, 4, 6, 7], 2, 0, PickUpKind.AddAmmo, 0 },
        { [0, -1, 6, 7], 0, 3, PickUpKind.FillEmpty, 1 },     // the first empty slot, nothing dropped
        { [-1, -1, 6, 7], 2, 3, PickUpKind.FillEmpty, 0 },
        { [0, 4, 6, 7], 1, 3, PickUpKind.ReplaceHeld, 1 },    // four full slots: the held one is replaced
        { [0, 4, 6, 7], 3, 8, PickUpKind.ReplaceHeld, 3 },
    };

    [Theory]
    [MemberData(nameof(PickUps))]
    public void APickUpAddsAmmoFillsAGapOrReplacesTheHeldWeapon(int[] slots, int held, int picked, PickUpKind kind, int slot)
    {
        Assert.Equal(new PickUpPlan(kind, slot), PlanPickUp(slots, held, picked));
    }
}
