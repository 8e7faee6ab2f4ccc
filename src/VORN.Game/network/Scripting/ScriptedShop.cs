using System.Collections;
using System.Diagnostics;
using VORN.Engine.Core;
using VORN.Game.Lobby;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Network.Scripting;

/// <summary>A scripted player's use of the lobby's shop and loadout windows, pressing their buttons as a player does.</summary>
internal static class ScriptedShop
{
    /// <summary>
    /// Opens the shop, presses the weapon's buy button and waits until it is owned, recording the balance before and
    /// after ("bought: SMG 900, coins 1004 -> 104"); a refusal fails the step with the shop's message.
    /// </summary>
    public static IEnumerator Buy(ScriptStep step, Action<string> record, Action<string> fail)
    {
        if (SceneObject.FindObjectOfType<kx_ShopManager>(includeInactive: true) is not { } shop)
        {
            fail("no lobby shop in this scene");
            yield break;
        }
        yield return ScriptedLobbyWindows.Open(kx_ShopManager.WindowName, () => true, "the shop", step.Timeout, fail);
        if (shop.Rows.Find(r => r.Item?.Name == step.Name) is not { Item: { } item, Buy: { } buy })
        {
            fail($"the shop does not sell {step.Name} (it sells: {string.Join(", ", shop.Rows.Select(r => r.Item?.Name))})");
            yield break;
        }
        if (!buy.SceneObject.ActiveInHierarchy)
        {
            fail($"the shop offers no buy button for {step.Name}: it is owned already");
            yield break;
        }
        int before = kx_ShopManager.Balance;
        buy.OnClick.Invoke();
        var watch = Stopwatch.StartNew();
        while (!kx_ShopManager.Owns(item))
        {
            string message = shop.MessageText?.Content ?? "";
            if (!shop.isBuying || watch.Elapsed.TotalSeconds > step.Timeout)
            {
                fail($"{step.Name} was not bought: {(shop.isBuying ? $"still buying after {step.Timeout} s" : message)}");
                yield break;
            }
            yield return null;
        }
        record($"bought: {item.Name} {item.Price}, coins {before} -> {kx_ShopManager.Balance}");
    }

    /// <summary>
    /// Opens the loadout, picks the class, opens the first slot the weapon fits and presses the weapon's row; a locked
    /// or refused weapon fails the step with what the window shows.
    /// </summary>
    public static IEnumerator Equip(ScriptStep step, Action<string> fail)
    {
        var data = kx_GameData.Instance;
        int id = data?.GetWeaponID(step.Name) ?? -1;
        if (id < 0 || SceneObject.FindObjectOfType<kx_ClassCustomize>(includeInactive: true) is not { } screen)
        {
            fail(id < 0 ? $"no weapon named {step.Name}" : "no lobby loadout window in this scene");
            yield break;
        }
        yield return ScriptedLobbyWindows.Open(kx_ClassCustomize.WindowName, () => true, "the loadout", step.Timeout, fail);
        var playerClass = Enum.Parse<PlayerClass>(step.Class);
        int slot = Enumerable.Range(0, screen.Slots.Length).First(s => kx_ClassManager.FitsSlot(data!.AllWeapons[id].Type, s));
        screen.ClassButtons[playerClass].OnClick.Invoke();
        screen.Slots[slot].Button?.OnClick.Invoke();
        if (screen.Rows.Find(r => r.ID == id)?.Button is not { Interactable: true } row || !row.SceneObject.ActiveInHierarchy)
        {
            fail($"the loadout's {kx_ClassCustomize.SlotName(slot)} list offers no usable {step.Name} for {playerClass} (locked or not listed)");
            yield break;
        }
        row.OnClick.Invoke();
        int equipped = kx_ClassManager.Instance.GetWeapon(playerClass, slot);
        if (equipped != id) fail($"{step.Name} was not equipped: {screen.MessageText?.Content} (the slot holds {data!.GetWeapon(equipped).Name})");
    }
}
