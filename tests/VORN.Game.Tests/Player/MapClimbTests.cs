/*
 * Walks the player character into the ladders and jump pads of real maps, to prove that their
 * placement works with the controller and not just on the test course. Enter opens a loopback room
 * for the map, loads it and builds the match scene; SpawnAt then needs that scene and network to
 * place the character and start the match. The tests hold W, advance frames and judge the height
 * reached.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Mathematics;
using VORN.Game.Content.Maps;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.PlayerCharacter;

/// <summary>Every ladder and jump pad of the shipped maps, used by the registry's player character in the built match scene.</summary>
[Collection(EngineCollection.Name)]
public sealed class MapClimbTests : GameTest
{
    private readonly LoopbackRoom _net = new();

    public override void Dispose()
    {
        // The room goes first, then the game data that the match scene and its character use, and
        // the base clean-up comes last.
        _net.Dispose();
        kx_GameData.Unload();
        base.Dispose();
    }

    private MapData Enter(string mapName)
    {
        // The room names the mode and the map, and becomes the current network before the scene is
        // built, so scene objects find it when they start.
        var ann = _net.Create("Ann", "climb", new Dictionary<string, object?> { [PropertiesKeys.GameModeKey] = "TDM", [PropertiesKeys.SceneNameKey] = mapName });
        GameNetwork.Use(ann);
        var map = MapLoader.Load(mapName)!;
        using (new ConstructionScope()) MatchScene.Build(map);
        Frames(2);
        return map;
    }

    private kx_FirstPersonController SpawnAt(Vector3 feet, float yaw)
    {
        // Callers pass the height of the feet. The added 1.1 m lifts the body's centre so that it
        // drops onto the ground instead of starting inside it.
        var character = NetworkObjects.Instantiate(kx_GameData.Instance!.Player1, feet + new Vector3(0f, 1.1f, 0f), Rotation.Euler(0f, yaw, 0f))!;
        Frames(2);
        kx_EventHandler.CallOnMatchStart();
        Frames(20);
        return character.GetComponent<kx_FirstPersonController>()!;
    }

    /// <summary>
    /// Map name and index into that map's ladder list. A ladder added to a map is not covered until
    /// it has a row here.
    /// </summary>
    public static TheoryData<string, int> Ladders => new() { { "Arena", 0 }, { "Outpost", 0 }, { "Outpost", 1 }, { "Foundry", 0 }, { "Ridge", 0 }, { "Ridge", 1 } };

    [Theory]
    [MemberData(nameof(Ladders))]
    public void EachLadderTakesTheClimberToTheTopOfWhatItLeansOn(string mapName, int index)
    {
        var ladder = Enter(mapName).Ladders[index];
        // The direction a climber faces, from the ladder's yaw. Stepping back 3 m along it puts
        // the player in front of the ladder, already turned towards it.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, ladder.Yaw, 0f));
        var me = SpawnAt(ladder.Position - forward * 3f, ladder.Yaw);
        var keys = (ScriptedInput)Input.Source;
        keys.Hold(KeyCode.W);
        bool climbed = false;
        // The climbed flag stays set once climbing was seen. Without it the loop would stop on the
        // first frame, when the player is not climbing yet.
        for (int i = 0; i < 900 && !(climbed && !me.isClimbing && !me.IsOnLadderMove); i++)
        {
            Frames(1);
            climbed |= me.isClimbing;
        }
        keys.Release(KeyCode.W);
        Frames(30);
        Assert.True(climbed, "took the ladder");
        Assert.True(me.isGrounded && !me.isClimbing, $"stands again: {me.Transform.Position} {me.State} grounded {me.isGrounded}");
        // The world height of the feet is compared with the ladder's height, in whole metres,
        // which fits ladders that stand at height 0.
        Assert.Equal(ladder.Height, me.Transform.Position.Y - kx_FirstPersonController.StandingHeight / 2f, 0);
    }

    public static TheoryData<string, int> Pads => new() { { "Arena", 0 }, { "Outpost", 0 }, { "Outpost", 1 }, { "Foundry", 0 }, { "Ridge", 0 }, { "Ridge", 1 } };

    [Theory]
    [MemberData(nameof(Pads))]
    public void EachJumpPadThrowsTheLocalPlayer(string mapName, int index)
    {
        var pad = Enter(mapName).JumpPads[index];
        var me = SpawnAt(pad.Position + new Vector3(0f, 0f, -3f), 0f);
        float ground = me.Transform.Position.Y;
        var keys = (ScriptedInput)Input.Source;
        keys.Hold(KeyCode.W);
        float peak = ground;
        for (int i = 0; i < 200; i++)
        {
            Frames(1);
            peak = MathF.Max(peak, me.Transform.Position.Y);
        }
        // A plain jump rises about 0.9 m, so more than 2 m can be credited to the pad.
        Assert.True(peak - ground > 2f, $"rose only {peak - ground:0.00} m");
    }
}
