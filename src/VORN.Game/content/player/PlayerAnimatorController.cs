/*
 * Builds a fresh controller on each call: the parameters first, then three layers whose order of
 * adding has to match the layer numbers that kx_PlayerAnimations plays. Each layer rests in a
 * looping default state. Shots and flinches have only a way out, back to that default, so outside
 * code must start them by their state names.
 */
using VORN.Engine.Animation;
using VORN.Game.Progression;

namespace VORN.Game.Content.Characters;

/// <summary>The body animator of a player character: locomotion, an upper-body layer for shots and a layer for flinches
/// (layer numbers as <see cref="VORN.Game.PlayerCharacter.kx_PlayerAnimations"/> plays them).</summary>
public static class PlayerAnimatorController
{
    public static AnimatorController Build()
    {
        var controller = new AnimatorController("PlayerBody")
            .AddFloat("Vertical").AddFloat("Horizontal").AddFloat("Speed").AddFloat("Turn")
            .AddBool("isGround", true).AddBool("Crouch").AddBool("isClimbing")
            .AddInt("UpperState").AddInt("GunType", (int)GunType.Machinegun);

        var baseLayer = controller.AddLayer("Base");
        baseLayer.DefaultState = baseLayer.AddState("Locomotion", 1f, loop: true);

        var upper = controller.AddLayer("UpperBody");
        var aim = upper.AddState("Aim", 1f, loop: true);
        upper.DefaultState = aim;
        // A pistol shot, for example, lasts 0.2 and then returns to Aim by itself.
        foreach (var (name, length) in new[] { ("RifleFire", 0.15f), ("PistolFire", 0.2f), ("FireKnife", 0.4f) })
            upper.AddTransition(upper.AddState(name, length), aim).AfterExitTime();

        var hit = controller.AddLayer("Hit");
        var calm = hit.AddState("Calm", 1f, loop: true);
        hit.DefaultState = calm;
        foreach (var name in new[] { "Right Hit", "Left Hit" })
            hit.AddTransition(hit.AddState(name, 0.3f), calm).AfterExitTime();

        return controller;
    }
}
