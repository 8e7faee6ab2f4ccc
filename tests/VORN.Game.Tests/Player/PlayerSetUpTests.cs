/*
 * Checks what a character has taken from its surroundings by the time it is created: the team, the
 * matching arm textures and the gun race flag. The properties are therefore set and confirmed
 * first, and the character is instantiated directly instead of through Spawn, which would let
 * frames pass. One test removes the network altogether and expects the local role all the same.
 */
using System.Numerics;
using VORN.Engine.Rendering;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.PlayerCharacter;

/// <summary>The owner's set-up of a character: team, the arms' team textures and the spawn flash.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerSetUpTests : PlayerCourse
{
    /// <summary>
    /// Just Team1 gets its own textures. Team2, All and a player without the property share the
    /// other set, and a missing property reads as All.
    /// </summary>
    public static TheoryData<string?, Team, bool> Teams => new()
    {
        // the local player's team property -> the character's team, Team1 textures on the arms
        { "Team1", Team.Team1, true },
        { "Team2", Team.Team2, false },
        { "All", Team.All, false },
        { null, Team.All, false },
    };

    [Theory]
    [MemberData(nameof(Teams))]
    public void TheArmsTakeTheLocalTeamsTexturesAndFlashForFourSeconds(string? team, Team expected, bool team1Textures)
    {
        if (team is not null)
        {
            Ann.SetPlayerProperties(Ann.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = team });
            // The property goes through the room, so the character must not be created until the
            // local player reports the new team.
            Net.WaitFor(() => Ann.LocalPlayer.GetPlayerTeam().ToString() == team, "the team is set");
        }
        // No frame runs between this line and the asserts below, so the team and textures must be
        // in place when Instantiate returns.
        var settings = NetworkObjects.Instantiate(Template, Start, Quaternion.Identity)!.GetComponent<kx_PlayerSettings>()!;
        var hands = settings.m_hands;
        Assert.Equal(expected, settings.m_Team);
        Assert.Same(team1Textures ? hands.SlevesTeam1 : hands.SlevesTeam2, hands.SlevesMat!.Texture);
        Assert.Same(team1Textures ? hands.GlovesTeam1 : hands.GlovesTeam2, hands.GlovesMat!.Texture);

        int flashes = 0;
        bool lit = false;
        float lastFlash = 0f;
        // 250 frames are 5 s, longer than the flashing lasts, so a ninth flash would be counted
        // and fail the test. A flash counts when the colour appears, not for each frame it stays
        // lit.
        for (int frame = 0; frame < 250; frame++)
        {
            bool now = hands.SlevesMat.Color == hands.mBettewColor;
            Assert.Equal(hands.SlevesMat.Color, hands.GlovesMat.Color);
            if (now && !lit)
            {
                flashes++;
                lastFlash = frame * 0.02f;
            }
            lit = now;
            Step();
        }
        Assert.Equal(8, flashes);
        // Seven flash periods of 0.5 s before the last one; each wait ends on the first frame past it.
        Assert.InRange(lastFlash, 3.45f, 3.75f);
        // The materials must end on their initial colour, or the arms would stay tinted after the
        // last flash.
        Assert.Equal(hands.HandsInitColor, hands.SlevesMat.Color);
    }

    [Fact]
    public void WithoutARoomTheCharacterTakesTheLocalRole()
    {
        // Takes away the network that the base class set up, so the character has to come from the
        // plain template registry on the next line.
        GameNetwork.Use(null);
        var built = VORN.Engine.Scenes.Templates.Instantiate(Template, Start, Quaternion.Identity)!;
        Step(2);
        var settings = built.GetComponent<kx_PlayerSettings>()!;
        Assert.True(settings.IsLocal);
        Assert.Equal(kx_PlayerSettings.LocalTag, built.Tag);
        Assert.False(settings.RemoteObjects!.ActiveSelf);
        Assert.True(built.GetComponent<kx_FirstPersonController>()!.Enabled);
        // Without a connection there is nothing to stream: the network face removes itself.
        Assert.Null(built.GetComponent<kx_PlayerNetwork>());
    }

    [Theory]
    [InlineData("GR", true)]
    [InlineData("TDM", false)]
    [InlineData("FFA", false)]
    public void InGunRaceTheWeaponManagerIsToldSo(string mode, bool gunRace)
    {
        Ann.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.GameModeKey] = mode });
        // Instantiating earlier could give the weapon manager the room's old mode.
        Net.WaitFor(() => RoomValues.String(Ann.CurrentRoom!.CustomProperties, PropertiesKeys.GameModeKey) == mode, "the mode is set");
        var character = NetworkObjects.Instantiate(Template, Start, Quaternion.Identity)!;
        // Read straight after creation, so the flag has to be set during the character's set-up.
        // Inactive children are searched too.
        Assert.Equal(gunRace, character.GetComponentInChildren<VORN.Game.Combat.kx_GunManager>(includeInactive: true)!.isGunRace);
    }
}
