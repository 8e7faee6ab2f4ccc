/*
 * Turns the animator's parameters and layer states into joint rotations, written straight onto the
 * body after the frame's normal updates. Two values carry over between frames: a phase that drives
 * the limb cycle and an eased crouch amount. Legs, hips, spine and head are set first, then the
 * arms take one of three poses: climbing, holding a weapon or swinging freely. The look, recoil
 * and flinch helpers return plain numbers that are blended into the spine, head and arms.
 */
using System.Numerics;
using VORN.Engine.Animation;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Rendering.Models;
using VORN.Engine.Timing;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// Poses a low-poly body from its animator each frame: a walk cycle scaled by speed, crouch, climb and airborne
/// poses, the held weapon raised or lowered, the shot's recoil and the hit flinch, and the head turned to the look
/// target.
/// </summary>
public sealed class HumanoidPoser : Behaviour
{
    private const float CrouchDrop = 0.38f;

    public Humanoid? Body;
    public Animator? Animator;
    public Transform? LookTarget;
    private float _phase;
    private float _crouch;

    protected override void OnLateUpdate()
    {
        // Without a body or an animator the joints keep their last pose, and phase and crouch
        // stand still too.
        if (Body is null || Animator is null) return;
        float dt = Time.Delta;
        float speed = Animator.GetFloat("Speed");
        bool climbing = Animator.GetBool("isClimbing");
        bool grounded = Animator.GetBool("isGround");
        // At 5 per second a full crouch takes 0.2 s, whatever the frame rate.
        _crouch = MathX.MoveTowards(_crouch, Animator.GetBool("Crouch") ? 1f : 0f, dt * 5f);
        // The phase runs on even at rest, where a zero stride hides it. At speed 4 it gains 6
        // radians per second.
        _phase += dt * (climbing ? 4f : 1.6f + speed * 1.1f);

        // Full stride is reached at speed 4. In the air it is zero, so the legs stop cycling and
        // hold the tuck instead.
        float stride = grounded || climbing ? MathF.Min(1f, speed / 4f) : 0f;
        float swing = MathF.Sin(_phase) * 35f * stride;
        float tuck = grounded || climbing ? 0f : 25f;
        Body.Hips.LocalPosition = new Vector3(0f, 0.95f - CrouchDrop * _crouch, 0f);
        Pitch(Body.LeftUpperLeg, -swing - 70f * _crouch - tuck);
        Pitch(Body.RightUpperLeg, swing - 70f * _crouch - tuck);
        // Clipping the sine at zero bends this knee in one half of the cycle; the right knee uses
        // the other half through the negated sine.
        Pitch(Body.LeftLowerLeg, MathF.Max(0f, MathF.Sin(_phase)) * 40f * stride + 110f * _crouch + tuck * 1.6f);
        Pitch(Body.RightLowerLeg, MathF.Max(0f, -MathF.Sin(_phase)) * 40f * stride + 110f * _crouch + tuck * 1.6f);

        float lookPitch = LookPitch();
        float recoil = Recoil();
        float flinch = Flinch();
        // Spine and head share the look pitch 0.4 to 0.6, so 50 degrees becomes 20 and 30.
        Body.Spine.LocalRotation = Rotation.Euler(lookPitch * 0.4f - recoil * 6f + 12f * _crouch, 0f, flinch);
        Body.Head.LocalRotation = Rotation.Euler(lookPitch * 0.6f, 0f, 0f);

        if (climbing)
        {
            float reach = MathF.Sin(_phase) * 20f * stride;
            Pitch(Body.LeftUpperArm, -150f + reach);
            Pitch(Body.RightUpperArm, -150f - reach);
            Pitch(Body.LeftLowerArm, 0f);
            Pitch(Body.RightLowerArm, 0f);
        }
        else if (Animator.GetInteger("GunType") >= 0)
        {
            // Both hands on a weapon held at the shoulder, pointing where the head looks.
            Body.RightUpperArm.LocalRotation = Rotation.Euler(-80f + lookPitch * 0.5f - recoil * 8f, 0f, 0f);
            Body.RightLowerArm.LocalRotation = Rotation.Euler(-10f, 0f, 0f);
            Body.LeftUpperArm.LocalRotation = Rotation.Euler(-75f + lookPitch * 0.5f, 0f, -35f);
            Body.LeftLowerArm.LocalRotation = Rotation.Euler(-20f, 0f, 0f);
        }
        else
        {
            Pitch(Body.LeftUpperArm, swing * 0.6f);
            Pitch(Body.RightUpperArm, -swing * 0.6f);
            Pitch(Body.LeftLowerArm, -15f);
            Pitch(Body.RightLowerArm, -15f);
        }
    }

    private static void Pitch(Transform joint, float degrees) => joint.LocalRotation = Rotation.Euler(degrees, 0f, 0f);

    /// <summary>The look target's pitch seen from the body, in degrees (positive looks down).</summary>
    private float LookPitch()
    {
        if (LookTarget is null || Body is null) return 0f;
        Vector3 local = Body.Root.Transform.InverseTransformDirection(LookTarget.Forward);
        float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        // Negated because a direction pointing up has positive Y, while looking up is a negative
        // pitch.
        return Math.Clamp(-MathF.Atan2(local.Y, flat) * MathX.Rad2Deg, -60f, 60f);
    }

    private float Recoil()
    {
        var upper = Animator!.GetCurrentStateInfo(kx_PlayerAnimations.UpperLayer);
        // Strongest as the shot's state starts, fading to zero as its normalized time reaches 1.
        return upper.Name is "RifleFire" or "PistolFire" or "FireKnife" ? 1f - upper.NormalizedTime : 0f;
    }

    private float Flinch()
    {
        var hit = Animator!.GetCurrentStateInfo(kx_PlayerAnimations.HitLayer);
        float left = 1f - hit.NormalizedTime;
        return hit.Name switch
        {
            "Right Hit" => 18f * left,
            "Left Hit" => -18f * left,
            _ => 0f,
        };
    }
}
