using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Physics;
using VORN.Game.Network;

namespace VORN.Game.Combat;

/// <summary>
/// A kit in the scene: the local player's character walking into its trigger asks the item manager to take it, when
/// the kit would help; the effect comes once this client's request is the one that found it.
/// </summary>
public abstract class kx_Kit : Behaviour
{
    public const string PlayerTag = kx_DamageArea.PlayerTag;
    /// <summary>Part of the map (hidden for a while when taken), or left by a supply drop (gone for good).</summary>
    public const int Placed = 1, Dropped = 2;

    public int m_id;
    public int typekit = Placed;
    /// <summary>This client asked for it since it was last shown.</summary>
    public bool Alredy;
    public kx_ItemManager? m_manager;
    /// <summary>Heard at the kit on every client when it is taken; the item manager's sound when unset.</summary>
    public AudioClip? PickSound;

    protected override void OnWake()
    {
        m_manager ??= kx_ItemManager.Instance;
        if (m_manager is null)
        {
            Log.Warning("need to have a ItemManager in the scene");
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnEnable() => Alredy = false;

    protected override void OnDestroy() => m_manager?.Forget(this);

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    // Walking in while it could not help (full health) and being hurt there later still takes it.
    protected override void OnTriggerStay(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        if (Alredy || m_manager is null || !other.SceneObject.CompareTag(PlayerTag)) return;
        if (other.GetComponentInParent<NetworkView>() is not { IsMine: true }) return;
        if (!Helps(other.GetComponentInParent<kx_PlayerHealthManager>())) return;
        Alredy = true;
        if (typekit == Placed) m_manager.DisableNew(m_id);
        else m_manager.DestroyGO(SceneObject.Name);
    }

    /// <summary>Whether taking it now does the character any good.</summary>
    public abstract bool Helps(kx_PlayerHealthManager? health);

    /// <summary>This client took it: its effect on the local player.</summary>
    public abstract void Apply();
}
