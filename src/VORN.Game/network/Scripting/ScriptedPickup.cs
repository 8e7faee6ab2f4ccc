using System.Collections;
using System.Diagnostics;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Mathematics;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;
using VORN.Game.Presentation;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// The steps that take things from the ground. "pickUp" puts the local character beside the nearest takeable pickup of
/// the named weapon (of any weapon without a name), waits until the pickup's trigger has the character, looks at it
/// until its prompt shows (and with "hold" ends there), presses E as a player would and waits until the pickup has gone and, when this client's request took it, the weapon is carried and
/// the exchange is over; when another player has taken the last one there was, the step ends. "takeKit" walks the character into the
/// kit a supply drop left and waits until somebody has taken it.
/// </summary>
internal sealed class ScriptedPickup
{
    /// <summary>Beside the weapon, not on it: the body would push it away.</summary>
    private const float StandOff = 0.5f;
    private const float StandAbove = 0.05f;
    private const double TapEvery = 0.5;

    public IEnumerator PickUp(ScriptedInput input, string weapon, bool hold, float timeout, Action<string> fail)
    {
        var watch = Stopwatch.StartNew();
        kx_GunPickUp? pickup = null;
        while (pickup is null)
        {
            if (watch.Elapsed.TotalSeconds > timeout)
            {
                fail($"no takeable {Named(weapon)} pickup for a living character within {timeout} s; pickups: {Seen()}");
                yield break;
            }
            if (kx_GameManager.isLocalAlive && Controller is not null) pickup = Nearest(weapon);
            // Somebody took the last one before this client could ask: nothing more to wait for.
            if (pickup is null && weapon.Length > 0 && TakenByAnother(weapon) && !Exists(weapon)) yield break;
            if (pickup is null) yield return null;
        }
        int id = pickup.GunID;
        string name = pickup.SceneObject.Name;
        double lastTap = -TapEvery;
        bool mine = false;
        var taken = pickup.SceneObject;
        void OnTaken(GunPickUpData data) => mine |= data.ItemObject == taken;
        kx_EventHandler.OnPickUpGun += OnTaken;
        try
        {
            while (true)
            {
                if (watch.Elapsed.TotalSeconds > timeout)
                {
                    fail($"{name} not {(hold ? "looked at" : "taken")} within {timeout} s: {(pickup.IsAlive ? $"inside {pickup.Into}, looked at {pickup.isFocus}, sent {pickup.SentPickup}, last trigger {kx_GunPickUpManager.Instance?.LastTrigger?.Name}" : "gone")}; " +
                        $"carried {string.Join(",", kx_GunManager.Local?.PlayerEquip.Select(g => g?.GunID ?? -1) ?? [])}; {ScriptedPlay.Describe()}");
                    yield break;
                }
                if (!pickup.IsAlive)
                {
                    // Somebody else's request came first: nothing more to wait for.
                    if (!mine) yield break;
                    if (kx_GunManager.Local is { CanSwich: true } manager && manager.PlayerEquip.Any(g => g?.GunID == id)) yield break;
                }
                else if (Controller is { } controller && !pickup.Into)
                {
                    controller.PlaceAt(Beside(pickup.Transform.Position, controller.Transform.Position), controller.Transform.EulerAngles.Y);
                }
                else if (pickup.m_DetectMode == DetectMode.Raycast && !pickup.isFocus)
                {
                    if (Controller is { } looking) LookAt(looking, pickup.Transform.Position);
                }
                else if (hold)
                {
                    yield break;
                }
                else if (pickup.Into && !pickup.SentPickup && watch.Elapsed.TotalSeconds - lastTap >= TapEvery)
                {
                    // A panel left open keeps the pointer free, and the key does nothing then: a player would close it.
                    kx_UIReferences.Instance?.PointerHolder?.SetActive(false);
                    Input.CursorLocked = true;
                    input.Tap(KeyCode.E);
                    lastTap = watch.Elapsed.TotalSeconds;
                }
                yield return null;
            }
        }
        finally
        {
            kx_EventHandler.OnPickUpGun -= OnTaken;
        }
    }

    public IEnumerator TakeKit(float timeout, Action<string> fail)
    {
        var watch = Stopwatch.StartNew();
        kx_Kit? kit = null;
        while (kit is null)
        {
            if (watch.Elapsed.TotalSeconds > timeout)
            {
                fail($"no kit from a supply drop within {timeout} s (item manager: {kx_ItemManager.Instance is not null}, alive: {kx_GameManager.isLocalAlive})");
                yield break;
            }
            if (kx_GameManager.isLocalAlive && Controller is not null) kit = kx_ItemManager.Instance?.DroppedKits.FirstOrDefault(k => k.IsAlive);
            if (kit is null) yield return null;
        }
        string name = kit.SceneObject.Name;
        while (kit.IsAlive)
        {
            if (watch.Elapsed.TotalSeconds > timeout)
            {
                fail($"{name} not taken within {timeout} s (asked: {kit.Alredy}); {ScriptedPlay.Describe()}");
                yield break;
            }
            // Inside its trigger; the kit asks for itself as the character stands there.
            if (Controller is { } controller && !kit.Alredy) controller.PlaceAt(kit.Transform.Position + KitStandOff, controller.Transform.EulerAngles.Y);
            yield return null;
        }
    }

    // On the side it came from: two players going for one weapon from two sides do not stand on each other, nor in each other's view of it.
    private static Vector3 Beside(Vector3 pickup, Vector3 character)
    {
        Vector3 away = character - pickup;
        away.Y = 0f;
        Vector3 side = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitX;
        return pickup + side * StandOff + Vector3.UnitY * StandAbove;
    }

    // The body turns towards it, the head bends down at it, as a player's mouse would.
    private static void LookAt(kx_FirstPersonController controller, Vector3 point)
    {
        if (controller.CameraRoot is not { } head) return;
        Vector3 flat = point - controller.Transform.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() > 1e-4f) controller.Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(flat));
        if ((point - head.Position).LengthSquared() > 1e-4f) head.Rotation = Rotation.LookRotation(Vector3.Normalize(point - head.Position));
        controller.m_MouseLook.Init(controller.Transform, head);
    }

    /// <summary>Inside a kit's trigger, beside its box.</summary>
    private static readonly Vector3 KitStandOff = new(0.45f, 0.05f, 0f);

    private static kx_FirstPersonController? Controller => kx_GameManager.Instance?.LocalPlayer?.GetComponent<kx_FirstPersonController>();

    private static string Named(string weapon) => weapon.Length == 0 ? "weapon" : weapon;

    private static bool Fits(kx_GunPickUp pickup, string weapon) => weapon.Length == 0 || pickup.CacheGun?.Name == weapon;

    private static kx_GunPickUp? Nearest(string weapon)
    {
        if (kx_GunPickUpManager.Instance is not { } manager || Controller is not { } controller) return null;
        Vector3 at = controller.Transform.Position;
        return manager.Pickups.Where(p => p.IsAlive && p.PickupOnCollide && Fits(p, weapon))
            .OrderBy(p => Vector3.DistanceSquared(p.Transform.Position, at)).FirstOrDefault();
    }

    private static bool Exists(string weapon) => kx_GunPickUpManager.Instance?.Pickups.Any(p => p.IsAlive && Fits(p, weapon)) == true;

    private static bool TakenByAnother(string weapon) =>
        kx_GunPickUpManager.Instance?.Taken.Any(t => t.taker != GameNetwork.LocalPlayer?.NickName
            && Progression.kx_GameData.Instance is { } data && t.gunId < data.AllWeapons.Count && data.GetWeapon(t.gunId).Name == weapon) == true;

    private static string Seen() => kx_GunPickUpManager.Instance is { } manager
        ? string.Join(", ", manager.Pickups.Select(p => $"{p.SceneObject.Name} ({p.CacheGun?.Name}, takeable {p.PickupOnCollide})")) is { Length: > 0 } list ? list : "none"
        : "no pickup manager";
}
