using System.Globalization;
using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Physics;
using VORN.Engine.Scenes;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Combat;

/// <summary>
/// The scene's weapon pickups: creates a thrown weapon on every client under one name all of them agree on, and
/// removes a taken one on every client. The service hands every client the requests in one order, so when two players
/// take the same pickup only the first request finds it, on every client.
/// </summary>
public sealed class kx_GunPickUpManager : kx_NetworkHelper, IWeaponPickupManager
{
    private static kx_GunPickUpManager? _instance;

    public static kx_GunPickUpManager? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_GunPickUpManager>();

    public float ForceImpulse = 100f;
    /// <summary>Heard where a weapon is taken, on every client.</summary>
    public AudioClip? PickSound;
    /// <summary>The pickup whose trigger the local player entered last: the one the key takes.</summary>
    public kx_GunPickUp? LastTrigger;

    private readonly Dictionary<string, kx_GunPickUp> _pickups = new(StringComparer.Ordinal);
    // Counts on from a random start, so two throws of one player never share a name and a rejoin rarely meets its old ones.
    private int _nextThrow = Random.Shared.Next(0, 9999);

    private readonly List<(string name, int gunId, string taker)> _taken = [];

    /// <summary>Pickups taken since the scene started, as this client saw the requests.</summary>
    public int TakenCount => _taken.Count;

    /// <summary>Every pickup taken since the scene started: its name, its weapon and who took it.</summary>
    public IReadOnlyList<(string name, int gunId, string taker)> Taken => _taken;

    public IReadOnlyCollection<kx_GunPickUp> Pickups => _pickups.Values;

    private AudioSource? _source;

    protected override void OnWake() => _source = SoundAt.Source(Transform);

    /// <summary>Names <paramref name="pickup"/> and answers for it; false when that name is taken already.</summary>
    public bool Adopt(kx_GunPickUp pickup, string name)
    {
        if (!_pickups.TryAdd(name, pickup)) return false;
        pickup.SceneObject.Name = name;
        pickup.PUM = this;
        return true;
    }

    internal void Forget(kx_GunPickUp pickup)
    {
        if (_pickups.TryGetValue(pickup.SceneObject.Name, out var known) && known == pickup) _pickups.Remove(pickup.SceneObject.Name);
        if (LastTrigger == pickup) LastTrigger = null;
    }

    // ---- throwing ----

    public void TrownGun(int id, Vector3 point, int[] info, bool AutoDestroy)
    {
        if (info.Length < 2) return;
        string prefix = LocalName + (_nextThrow++).ToString(CultureInfo.InvariantCulture);
        View?.RPC(nameof(TrowGunRPC), RpcTarget.All, id, point, prefix, new[] { info[0], info[1], kx_GameManager.LocalPlayerViewID }, AutoDestroy);
    }

    [NetworkRpc]
    private void TrowGunRPC(int id, Vector3 point, string prefix, int[] info, bool AutoDestroy, RpcInfo rpc)
    {
        var data = kx_GameData.Instance;
        string sender = rpc.Sender?.NickName ?? "#" + rpc.SenderActor;
        if (data is null || id < 0 || id >= data.AllWeapons.Count || info.Length < 3)
        {
            Log.Warning($"TrowGunRPC from {sender} for weapon {id} with {info.Length} values dropped.");
            return;
        }
        var gun = data.GetWeapon(id);
        if (gun.PickUpPrefab.Length == 0 || !Templates.Exists(gun.PickUpPrefab))
        {
            Log.Warning($"The weapon: '{gun.Name}' not have a pick up prefab in Gun info");
            return;
        }
        // A thrower names its pickups after itself, so nobody can take over another's names.
        if (rpc.Sender is null || !prefix.StartsWith(rpc.Sender.NickName, StringComparison.Ordinal))
        {
            Log.Warning($"TrowGunRPC from {sender} naming '{prefix}' dropped.");
            return;
        }
        if (Templates.Instantiate(gun.PickUpPrefab, point, Quaternion.Identity) is not { } thrown || thrown.GetComponent<kx_GunPickUp>() is not { } pickup)
            return;
        if (!Adopt(pickup, gun.PickUpPrefab + prefix))
        {
            Log.Warning($"TrowGunRPC from {sender}: a pickup named {gun.PickUpPrefab + prefix} exists already.");
            SceneObject.Destroy(thrown);
            return;
        }
        pickup.Info = new kx_GunPickUp.m_Info(Math.Max(0, info[0]), Math.Max(0, info[1]));
        pickup.AutoDestroy = AutoDestroy;
        if (FindPlayerRoot(info[2]) is { } thrower) Push(pickup, thrower.Transform);
        Log.Info($"Weapon thrown: {thrown.Name} ({gun.Name}, {pickup.Info.Clips} spare, {pickup.Info.Bullets} loaded) by {sender}");
    }

    // It leaves the thrower's body, which must not bat it away, and flies the way he faced. Its trigger still finds
    // him: he may take it back.
    private void Push(kx_GunPickUp pickup, Transform thrower)
    {
        var own = pickup.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).ToArray();
        foreach (var theirs in thrower.GetComponentsInChildren<Collider>(includeInactive: true))
            foreach (var mine in own)
                Physics.IgnoreCollision(mine, theirs);
        pickup.GetComponent<Rigidbody>()?.AddForce(thrower.Forward * ForceImpulse);
    }

    // ---- taking ----

    /// <summary>Asks every client to hand the pickup to this one; a pickup that is part of the map stays taken for later joiners.</summary>
    public void SendPickUp(string n, int id, kx_GunPickUp.m_Info gp, bool placed) =>
        View?.RPC(nameof(PickUp), placed ? RpcTarget.AllBuffered : RpcTarget.All, n, id, new[] { gp.Clips, gp.Bullets });

    [NetworkRpc]
    private void PickUp(string mName, int id, int[] info, RpcInfo rpc)
    {
        if (!_pickups.TryGetValue(mName, out var pickup) || !pickup.IsAlive)
        {
            Log.Warning("This Gun does not exist in this scene");
            return;
        }
        string taker = rpc.Sender?.NickName ?? "#" + rpc.SenderActor;
        // The weapon and its rounds are what this client holds of the pickup, whatever the request claims.
        if (id != pickup.GunID) Log.Warning($"PickUp of {mName} from {taker} named weapon {id}, the pickup holds {pickup.GunID}.");
        // At once, not with the object at the end of the frame: a second request in this frame must find nothing.
        Forget(pickup);
        _taken.Add((mName, pickup.GunID, taker));
        Log.Info($"Weapon picked up: {mName} by {taker}");
        Play(pickup);
        if (rpc.Sender is { IsLocal: true })
            kx_EventHandler.PickUpGunEvent(new GunPickUpData { ID = pickup.GunID, ItemObject = pickup.SceneObject, Clips = pickup.Info.Clips, Bullets = pickup.Info.Bullets });
        pickup.Taken();
    }

    private void Play(kx_GunPickUp pickup)
    {
        if (PickSound is null || _source is null) return;
        SoundAt.Play(_source, PickSound, pickup.Transform.Position);
    }
}
