/*
 * Sets up what the course tests share: a loopback room with Ann as its client, game data with
 * three weapons, a registered character template and the course geometry. The constructor prepares
 * all of it before a test body runs, and Dispose takes it down again. Derived tests call Spawn for
 * a character and advance time through Step, Seconds or StepUntil. Network, game data and input
 * are static, so two courses must not run at once.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Game.Content.Characters;
using VORN.Game.Content.Maps;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;

namespace VORN.Game.Tests.PlayerCharacter;

/// <summary>
/// A small test course in a real room: flat ground, a 10 m tower, a 2 m block, a 4 m platform with a ladder and a
/// jump pad. "Ann" runs the game and owns the character she spawns; input is scripted.
/// </summary>
public abstract class PlayerCourse : GameTest
{
    public const string Template = "TestSoldier";
    public static readonly Vector3 Start = new(0f, 1.2f, 0f);
    public const float TowerTop = 10f;
    /// <summary>
    /// The tower spans x from 20 to 28, so this point lies right on its rim. The extra 1.1 m places
    /// the body's centre above the surface.
    /// </summary>
    public static readonly Vector3 TowerEdge = new(20f, TowerTop + 1.1f, 0f);
    public const float BlockTop = 2f;
    public static readonly Vector3 LadderFoot = new(-20f, 0f, 14f);
    public const float PlatformTop = 4f;
    public static readonly Vector3 PadCentre = new(0f, 0f, -15f);

    protected readonly LoopbackRoom Net = new();
    protected readonly RoomClient Ann;
    protected readonly ScriptedInput Keys;
    /// <summary>
    /// Tests pick weapons by their position here, and the weights 0, 2 and 7 feed the expected
    /// speeds. Regeneration is off so that health lost in a fall stays lost until it is read.
    /// </summary>
    protected readonly kx_GameData Data = new()
    {
        AllWeapons = [new kx_GunInfo { Name = "Knife", Type = GunType.Knife, Weight = 0 }, new kx_GunInfo { Name = "Rifle", Weight = 2 }, new kx_GunInfo { Name = "Minigun", Weight = 7 }],
        HealthRegeneration = false,
    };

    /// <summary>
    /// The network and the game data are in use before the template is registered and the course
    /// built, because the objects created from then on may look them up. A derived class can pass
    /// other room properties.
    /// </summary>
    protected PlayerCourse(Dictionary<string, object?>? room = null)
    {
        Keys = (ScriptedInput)Input.Source;
        Ann = Net.Create("Ann", "course", room ?? new Dictionary<string, object?> { [PropertiesKeys.GameModeKey] = "TDM" });
        GameNetwork.Use(Ann);
        kx_GameData.Use(Data);
        Templates.Register(Template, () => PlayerTemplates.Build(Template, Color.White));
        BuildCourse();
    }

    public override void Dispose()
    {
        kx_GameData.Use(null);
        Net.Dispose();
        base.Dispose();
    }

    private static void BuildCourse()
    {
        // The centre is half a metre down and the block 1 m thick, so the walkable surface is at
        // height 0. The other blocks sit at half their height and therefore rise from that
        // surface.
        Block("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(80f, 1f, 80f));
        Block("Tower", new Vector3(24f, TowerTop / 2f, 0f), new Vector3(8f, TowerTop, 8f));
        Block("Block", new Vector3(-24f, BlockTop / 2f, -20f), new Vector3(8f, BlockTop, 8f));
        // Eight metres deep around z = 18, so its front face is at z = 14, exactly where the
        // ladder's foot stands.
        Block("Platform", new Vector3(-20f, PlatformTop / 2f, 18f), new Vector3(6f, PlatformTop, 8f));
        new SceneObject("NetworkCallbacks").AddComponent<kx_NetworkCallbacks>();
        var markers = new SceneObject("Markers");
        ClimbablesBuilder.Ladder(markers.Transform, new MapLadder { Position = LadderFoot, Height = PlatformTop, Yaw = 0f });
        var pad = new SceneObject("JumpPad");
        pad.Transform.Position = PadCentre;
        pad.Transform.LocalScale = new Vector3(1.4f, 0.1f, 1.4f);
        ClimbablesBuilder.JumpPad(pad, new MapJumpPad { Force = new Vector3(0f, 14f, 0f) });
    }

    private static void Block(string name, Vector3 centre, Vector3 size)
    {
        var block = new SceneObject(name);
        block.Transform.Position = centre;
        block.Transform.LocalScale = size;
        block.AddComponent<BoxCollider>();
    }

    /// <summary>Ann's own character at <paramref name="at"/>, facing <paramref name="yaw"/>, settled and controllable.</summary>
    protected kx_FirstPersonController Spawn(Vector3 at, float yaw = 0f, bool controllable = true)
    {
        var character = NetworkObjects.Instantiate(Template, at, VORN.Engine.Mathematics.Rotation.Euler(0f, yaw, 0f))!;
        // Two frames let the character start before the match event is raised, and the 25 after
        // it, half a second, let the body drop to the ground.
        Step(2);
        if (controllable) kx_EventHandler.CallOnMatchStart();
        Step(25);
        return character.GetComponent<kx_FirstPersonController>()!;
    }

    /// <summary>Engine frames of 20 ms (one physics step each).</summary>
    protected void Step(int frames = 1) => Frames(frames);

    /// <summary>
    /// Rounded, not cut off: a float division such as 0.6 / 0.02 may come out just below 30 and
    /// would lose a frame.
    /// </summary>
    protected void Seconds(float seconds) => Step((int)MathF.Round(seconds / 0.02f));

    /// <summary>Frames until <paramref name="condition"/> holds, failing after <paramref name="maxFrames"/>.</summary>
    protected void StepUntil(Func<bool> condition, string what, int maxFrames = 500)
    {
        // The condition is tested before a frame is run, so one that already holds costs no time.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.Fail($"not within {maxFrames} frames: {what}");
    }

    /// <summary>
    /// Half the standing height below the body's centre, so the result is meaningful for a standing
    /// body and not for a crouched one.
    /// </summary>
    protected static float Feet(kx_FirstPersonController c) => c.Transform.Position.Y - kx_FirstPersonController.StandingHeight / 2f;
}
