using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Net.Protocol;

namespace VORN.Game.Combat;

/// <summary>
/// The scene's kits. Kits of the map are its children, numbered alike on every client; a taken one hides for everybody
/// and comes back after <see cref="TimeToRespawn"/>. Kits a supply drop leaves go for good once taken. A taker's client
/// asks every client to remove the kit and gets its effect only when its request is the one that found the kit, so
/// of two players who touch one kit at once exactly one takes it, on every client.
/// </summary>
public sealed class kx_ItemManager : kx_ManagedBehaviour
{
    private static kx_ItemManager? _instance;

    public static kx_ItemManager? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_ItemManager>();

    public float TimeToRespawn = 15f;
    public AudioClip? PickSound;

    private readonly List<kx_Kit> _placed = [];
    private readonly Dictionary<string, kx_Kit> _dropped = new(StringComparer.Ordinal);
    private readonly List<(kx_Kit kit, float left)> _waiting = [];
    private AudioSource? _source;

    /// <summary>Kits taken since the scene started, as this client saw the requests.</summary>
    public int TakenCount { get; private set; }

    public IReadOnlyList<kx_Kit> PlacedKits => _placed;
    public IReadOnlyCollection<kx_Kit> DroppedKits => _dropped.Values;

    protected override void OnWake()
    {
        base.OnWake();
        // Medical kits first, then ammunition kits: the same ids on every client.
        var kits = GetComponentsInChildren<kx_Kit>(includeInactive: true);
        foreach (var kit in kits.OfType<kx_MedicalKit>().Cast<kx_Kit>().Concat(kits.OfType<kx_AmmoKit>()))
        {
            kit.m_id = _placed.Count;
            kit.typekit = kx_Kit.Placed;
            _placed.Add(kit);
        }
        _source = SoundAt.Source(Transform);
    }

    /// <summary>A kit a drop left, under the name every client gives that drop; false when the name is taken.</summary>
    public bool AdoptDropped(kx_Kit kit, string name)
    {
        if (!_dropped.TryAdd(name, kit)) return false;
        kit.SceneObject.Name = name;
        kit.typekit = kx_Kit.Dropped;
        return true;
    }

    internal void Forget(kx_Kit kit)
    {
        if (_dropped.TryGetValue(kit.SceneObject.Name, out var known) && known == kit) _dropped.Remove(kit.SceneObject.Name);
    }

    /// <summary>Asks every client, later joiners too, to hide the map's kit <paramref name="t_id"/>.</summary>
    public void DisableNew(int t_id) => View?.RPC(nameof(DisableGO), RpcTarget.AllBuffered, t_id);

    /// <summary>Asks every client to remove the dropped kit named <paramref name="t_name"/>.</summary>
    public void DestroyGO(string t_name) => View?.RPC(nameof(DestroyGOSync), RpcTarget.All, t_name);

    [NetworkRpc]
    private void DisableGO(int m_id, RpcInfo info)
    {
        if (m_id < 0 || m_id >= _placed.Count || _placed[m_id] is not { IsAlive: true } kit || !kit.SceneObject.ActiveSelf) return;
        _waiting.Add((kit, TimeToRespawn));
        kit.SceneObject.SetActive(false);
        Taken(kit, info);
    }

    [NetworkRpc]
    private void DestroyGOSync(string GOname, RpcInfo info)
    {
        if (!_dropped.TryGetValue(GOname, out var kit) || !kit.IsAlive)
        {
            Log.Info($"Kit {GOname} asked for by {info.Sender?.NickName ?? "#" + info.SenderActor} was gone already.");
            return;
        }
        // At once: a second request in this frame must find nothing.
        _dropped.Remove(GOname);
        SceneObject.Destroy(kit.SceneObject);
        Taken(kit, info);
    }

    private void Taken(kx_Kit kit, RpcInfo info)
    {
        TakenCount++;
        Play(kit);
        string taker = info.Sender?.NickName ?? "#" + info.SenderActor;
        Log.Info($"Kit taken: {kit.SceneObject.Name} by {taker}");
        if (info.Sender is { IsLocal: true }) kit.Apply();
    }

    private void Play(kx_Kit kit)
    {
        if ((kit.PickSound ?? PickSound) is not { } sound || _source is null) return;
        SoundAt.Play(_source, sound, kit.Transform.Position);
    }

    public override void OnManagedUpdate()
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var (kit, left) = _waiting[i];
            left -= Time.Delta;
            if (left > 0f)
            {
                _waiting[i] = (kit, left);
                continue;
            }
            _waiting.RemoveAt(i);
            if (kit.IsAlive) EnableAgain(kit);
        }
    }

    public void EnableAgain(kx_Kit kit) => kit.SceneObject.SetActive(true);
}
