/*
 * Lets the local player call supply drops by throwing a marker. The key and the touch button both
 * end in OnMobileClick, which checks the remaining count and the prefab before ThrowCaller spends
 * one. ThrowCaller creates the marker, hands the drop id and delay to its kx_DropCaller, and only
 * then pushes it forward.
 */
using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Physics;
using VORN.Engine.Scenes;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>On the local player's rig: J throws a marker that calls a supply drop where it comes to lie, a few times a life.</summary>
public sealed class kx_ThrowKits : kx_ManagedBehaviour
{
    public KeyCode ThrowKey = KeyCode.J;
    public int AmountOfKits = 3;
    public float ForceImpulse = 500f;
    public float CallDelay = 1.4f;
    public string DropCallerPrefab = "";
    public Transform? InstancePoint;
    public AudioClip? SpawnSound;
    /// <summary>Which of the dispatcher's drops the marker calls.</summary>
    public int ClassKit;

    protected override void OnEnable()
    {
        base.OnEnable();
        PlayerCharacter.kx_TouchHelper.OnKit += TouchKit;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        PlayerCharacter.kx_TouchHelper.OnKit -= TouchKit;
    }

    private void TouchKit()
    {
        // Repeats the key's conditions, since the touch event does not pass through
        // OnManagedUpdate: no throw with a free cursor or while chatting.
        if (Input.CursorLocked && kx_GameData.Instance?.isChating != true) OnMobileClick();
    }

    public override void OnManagedUpdate()
    {
        if (!Input.CursorLocked || kx_GameData.Instance?.isChating == true) return;
        if (Input.GetKeyDown(ThrowKey)) OnMobileClick();
    }

    /// <summary>The touch kit button and the key: a marker, while any are left.</summary>
    public void OnMobileClick()
    {
        if (AmountOfKits >= 1 && DropCallerPrefab.Length > 0 && Templates.Exists(DropCallerPrefab)) ThrowCaller(ClassKit);
    }

    /// <summary>
    /// Checks neither the count nor the prefab itself, so callers should go through OnMobileClick.
    /// </summary>
    public void ThrowCaller(int id)
    {
        AmountOfKits -= 1;
        Vector3 at = InstancePoint?.Position ?? Transform.Position;
        if (Templates.Instantiate(DropCallerPrefab, at, Quaternion.Identity) is not { } marker) return;
        var caller = marker.GetComponent<kx_DropCaller>();
        caller?.SetUp(id, CallDelay);
        // Pairs each marker collider with each one under the thrower's root before the push, so
        // the marker cannot bounce off the body it starts in.
        var own = marker.GetComponentsInChildren<Collider>();
        foreach (var theirs in Transform.Root.GetComponentsInChildren<Collider>(includeInactive: true))
            foreach (var mine in own)
                Physics.IgnoreCollision(mine, theirs);
        Vector3 forward = InstancePoint?.Forward ?? Transform.Forward;
        marker.GetComponent<Rigidbody>()?.AddForce(forward * ForceImpulse);
        if (SpawnSound is not null) (GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>()).PlayOneShot(SpawnSound);
    }
}
