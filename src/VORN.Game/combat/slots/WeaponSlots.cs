namespace VORN.Game.Combat;

/// <summary>The slots a player carries: 0 primary, 1 secondary, 2 grenade, 3 knife.</summary>
public static class WeaponSlots
{
    public const int Count = 4;
    public const int Primary = 0;
    public const int Secondary = 1;
    public const int Special = 2;
    public const int Knife = 3;

    public static int Next(int held, int count) => count <= 0 ? 0 : (held + 1) % count;

    public static int Previous(int held, int count) => count <= 0 ? 0 : held <= 0 ? count - 1 : held - 1;

    /// <summary>What a weapon pickup does to the slots.</summary>
    public enum PickUpKind
    {
        /// <summary>The weapon is already carried: it only takes the ammunition.</summary>
        AddAmmo,
        /// <summary>It goes into the first empty slot; nothing is dropped.</summary>
        FillEmpty,
        /// <summary>It replaces the held slot's weapon, which is dropped.</summary>
        ReplaceHeld,
    }

    public readonly record struct PickUpPlan(PickUpKind Kind, int Slot);

    /// <param name="slotIds">The weapon id in each slot, -1 for an empty slot.</param>
    public static PickUpPlan PlanPickUp(IReadOnlyList<int> slotIds, int held, int pickedId)
    {
        for (int i = 0; i < slotIds.Count; i++)
            if (slotIds[i] >= 0 && slotIds[i] == pickedId) return new PickUpPlan(PickUpKind.AddAmmo, i);
        for (int i = 0; i < slotIds.Count; i++)
            if (slotIds[i] < 0) return new PickUpPlan(PickUpKind.FillEmpty, i);
        return new PickUpPlan(PickUpKind.ReplaceHeld, held);
    }
}
