namespace VORN.Game.Match;

/// <summary>A side of a match; travels as its member name in the player property "Team".</summary>
public enum Team
{
    None = 0,
    Team1 = 1,
    Team2 = 2,
    /// <summary>Play without teams: every player is on one side.</summary>
    All = 3,
}

/// <summary>Travels as its member name in the room property "rGm".</summary>
public enum GameMode
{
    TDM = 0,
    FFA = 1,
    CTF = 2,
    SND = 3,
    CP = 4,
    GR = 5,
    LSM = 6,
    ELIM = 7,
    /// <summary>Demolition.</summary>
    DM = 8,
}

public enum MatchState
{
    Starting = 0,
    Playing = 1,
    Waiting = 2,
    Finishing = 3,
}

/// <summary>State of the round clock, mirrored in the room property "rTs".</summary>
public enum RoomTimeState
{
    None = 0,
    Started = 1,
    Countdown = 2,
    Waiting = 3,
}

/// <summary>Stored in "rGpr": several rounds, or one match and back to the lobby.</summary>
public enum RoundStyle
{
    Rounds = 0,
    OneMacht = 1,
}

public enum PlayerClass
{
    Assault = 0,
    Recon = 1,
    Support = 2,
    Engineer = 3,
}
