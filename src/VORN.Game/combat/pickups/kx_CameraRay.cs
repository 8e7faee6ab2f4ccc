using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Game.PlayerCharacter;

namespace VORN.Game.Combat;

/// <summary>
/// On the local character's camera: while some pickup the character stands in asks for it, casts a short ray along
/// the view every few frames and tells the pickup it meets that it is looked at, and the one it left that it is not.
/// </summary>
public sealed class kx_CameraRay : Behaviour
{
    private const int HitBuffer = 16;
    private static readonly RaycastHit[] Hits = new RaycastHit[HitBuffer];
    private static kx_CameraRay? _local;

    public int CheckFrameRate = 5;
    public float DistanceCheck = 2f;
    /// <summary>Weapons on the floor lie where shots pass through; the view still sees them, and walls hide them.</summary>
    public int DetectLayers = Physics.AllLayers & ~(1 << PlayerLayers.FirstPerson);

    private readonly HashSet<object> _activers = [];
    private int _currentFrame;

    /// <summary>The local character's detector, while that character is alive in the scene.</summary>
    public static kx_CameraRay? Local => _local is { IsAlive: true, IsActiveAndEnabled: true }
        ? _local
        : _local = SceneObject.FindObjectsOfType<kx_CameraRay>().FirstOrDefault(r => r.IsActiveAndEnabled);

    /// <summary>The pickup the view is on.</summary>
    public kx_GunPickUp? gunPickup { get; private set; }

    /// <summary>Rays are cast: somebody asked for them.</summary>
    public bool Checking => _activers.Count > 0;

    protected override void OnDisable()
    {
        if (_local == this) _local = null;
        Unfocus();
        _activers.Clear();
    }

    public void SetActiver(bool add, object id)
    {
        if (add) _activers.Add(id);
        else _activers.Remove(id);
        if (!Checking) Unfocus();
    }

    protected override void OnUpdate()
    {
        if (!Checking) return;
        if (_currentFrame++ % Math.Max(1, CheckFrameRate) != 0) return;
        Focus(LookedAt());
    }

    // The own character stands round the camera; what it meets first beyond that is what the player sees.
    private kx_GunPickUp? LookedAt()
    {
        int count = Physics.RaycastNonAlloc(Transform.Position, Transform.Forward, Hits, DistanceCheck, DetectLayers, QueryTriggers.Ignore);
        Transform own = Transform.Root;
        kx_GunPickUp? seen = null;
        for (int i = 0; i < count; i++)
        {
            if (Hits[i].Root == own) continue;
            seen = Hits[i].Collider.GetComponentInParent<kx_GunPickUp>();
            break;
        }
        Array.Clear(Hits, 0, count);
        return seen;
    }

    private void Focus(kx_GunPickUp? seen)
    {
        if (seen == gunPickup) return;
        Unfocus();
        if (seen is null) return;
        gunPickup = seen;
        seen.FocusThis(true);
    }

    private void Unfocus()
    {
        if (gunPickup is { IsAlive: true } was) was.FocusThis(false);
        gunPickup = null;
    }
}
