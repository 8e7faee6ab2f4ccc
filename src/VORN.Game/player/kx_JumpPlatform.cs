using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Physics;

namespace VORN.Game.PlayerCharacter;

/// <summary>A pad that throws the local player up when its character enters the pad's trigger volume.</summary>
public sealed class kx_JumpPlatform : Behaviour
{
    public float JumpForce = 12f;
    public AudioClip? JumpSound;
    private AudioSource? _source;

    protected override void OnWake()
    {
        if (JumpSound is null) return;
        _source = SceneObject.AddComponent<AudioSource>();
        _source.SpatialBlend = 1f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the local player's own character carries the tag; copies of others are not thrown here.
        if (!other.SceneObject.CompareTag(kx_PlayerSettings.LocalTag)) return;
        if (other.GetComponentInParent<kx_FirstPersonController>() is not { } controller) return;
        controller.PlatformJump(JumpForce);
        if (JumpSound is not null) _source?.PlayOneShot(JumpSound);
    }
}
