/*
 * Holds the wording of the lobby, match, kill feed, vote and result screens as constants, plus two
 * lists. Numbered placeholders follow string.Format: a caller must pass a value for the highest
 * index used, or formatting throws. A translation may move placeholders but must keep their
 * numbers. Because constants are copied into the code that uses them at compile time, other
 * assemblies must be rebuilt after a change here.
 */
namespace VORN.Game.Presentation;

/// <summary>Every text the game's screens compose at run time, by key; placeholders are filled by the screens.</summary>
public static class kx_GameTexts
{
    // Lobby and waiting room
    public const string Players = "Players";
    public const string NoRoomsCreated = "THERE ARE NO ROOMS CREATED YET, CREATE ONE TO PLAY!";
    public const string LoadingLocalContent = "LOADING...";
    public const string ConnectingToGameServer = "CONNECTING TO SERVER...";
    /// <summary>
    /// Three lines split by \n, with only the first enlarged and bold; the cause fills the end of
    /// the last one.
    /// </summary>
    public const string DisconnectCause = "<size=25><b>OOPS!</b></size>\nCOULD NOT CONNECT TO THE SERVER.\nCAUSE: {0}";
    /// <summary>
    /// The bold tag closes before the placeholder, so the label is bold and the count is not; the
    /// three counters below follow the same pattern.
    /// </summary>
    public const string RoomsCreated = "<b>ROOMS CREATED:</b> {0}";
    public const string PlayersOnline = "<b>PLAYERS ONLINE:</b> {0}";
    public const string PlayersPlaying = "<b>PLAYERS PLAYING:</b> {0}";
    public const string PlayersInLobby = "<b>PLAYERS IN LOBBY:</b> {0}";

    // Game mode names
    public const string TDM = "Team Death Match";
    public const string FFA = "Free For All";
    public const string CTF = "Capture The Flag";
    public const string SND = "Search And Destroy";
    public const string CP = "Cover Point";
    public const string GR = "Gun Race";
    public const string LSM = "Last Man Standing";
    public const string ELIM = "Elimination";

    // Match HUD and match flow
    public const string PickUpMedicalKit = "Pick up medical kit";
    public const string PickUpAmmoKit = "Pick up Ammo";
    /// <summary>
    /// The colour tags wrap only the placeholder, so the weapon name alone is tinted.
    /// PickUpWeaponEquipped repeats the same colour code, and the two must be changed together to
    /// keep matching.
    /// </summary>
    public const string PickUpWeapon = "Pick Up Weapon <color=#70ABFF>{0}</color>";
    public const string PickUpWeaponEquipped = "<color=#70ABFF>{0}</color> is already equipped.";
    public const string PlayerStart = "STAR PLAYER:\n<size=14><color=black>{0}</color></size>";
    /// <summary>
    /// Takes three values in order: name, progress, target. "Emma", 3 and 10 give "Emma | 3/10" on
    /// the second line.
    /// </summary>
    public const string GRPlayerWinning = "PLAYER WINNING:\n<size=10><color=black>{0} | {1}/{2}</color></size>";
    /// <summary>
    /// Ends in a space because it has no placeholder: whatever is joined on follows directly.
    /// Trimming it would run the words together.
    /// </summary>
    public const string JoinIn = "Join in ";
    public const string NoLimit = "No Limit";
    public const string Spectating = "Spectating";
    public const string ServerMesagge = "[Server]";
    /// <summary>
    /// Repeats the ServerMesagge tag as plain text instead of building on it, so a new tag has to
    /// be entered in both.
    /// </summary>
    public const string OpenChatStart = "[Server]: Chat Box";
    /// <summary>
    /// Also meant for joining, with its own trailing space after the colon.
    /// </summary>
    public const string NewMasterClient = "We have a new masterclient: ";
    public const string NoOneWonName = "No One";
    public const string AFKWarning = "You are AFK, you will be kicked in: {0}";
    /// <summary>
    /// Has no placeholder, unlike NextRoundIn, so string.Format would return it unchanged and drop
    /// the number. A countdown has to be shown beside it or appended.
    /// </summary>
    public const string FinalOneMatch = "Return to Lobby in";
    public const string FinalRounds = "Next Round in";
    public const string FinalWinner = "Won this round!";
    public const string Spectators = "<b>{0}</b> SPECTATORS";
    /// <summary>
    /// Takes the present count first and the needed count second: 2 and 4 give "2 OF 4", all of it
    /// bold.
    /// </summary>
    public const string WaitingPlayers = "WAITING FOR PLAYERS <b>{0} OF {1}</b>";
    public const string RespawnIn = "RESPAWN IN: {0}";
    public const string CaptureTheFlag = "Has captured flag";
    /// <summary>
    /// The placeholder sits before "flag", so it needs a word that describes the flag, such as a
    /// team's name; ReturnedFlag expects the same.
    /// </summary>
    public const string ObtainedFlag = "Obtained at the {0} flag";
    public const string ReturnedFlag = "Returned the {0} flag home";
    public const string CoverPointTime = "TAKING POINT IN: <b>{0}</b>";
    public const string NextRoundIn = "NEXT ROUND IN: {0}";
    public const string WaitForNextRound = "YOU WILL ENTER WITH THE NEXT ROUND";
    public const string ModeUnavailable = "THIS MODE CANNOT BE PLAYED YET";
    /// <summary>
    /// "Its" refers to the mode, so this line makes sense only together with ModeUnavailable.
    /// </summary>
    public const string ModeUnavailableDetail = "Its rules are not in this version of the game.";

    // Kill feed and kill rewards
    public const string Killed = "Goodjob!";
    /// <summary>
    /// The praise does not mention the event it stands for; the constant's name is the only link,
    /// so check the name before swapping texts.
    /// </summary>
    public const string HeadShot = "Excellent!";
    public const string JoinedInMatch = "Joined in the match";
    public const string LeftOfMatch = "Left the match";
    /// <summary>
    /// The placeholder is the place, not the player. The sentence has no subject, so the name must
    /// come before it, as with DefusedBomb.
    /// </summary>
    public const string PlantedBomb = "has planted the bomb in {0}";
    public const string DefusedBomb = "has defused the bomb!";
    public const string CommittedSuicide = "Has died!";
    public const string DeathByFall = "Death by Fall";
    public const string KilledEnemy = "Great!";
    public const string HeatShotBonus = "Bonus Awarded!";
    public const string KillingInAction = "Outstanding!";

    // Weapon fire modes
    public const string FireTypeAuto = "AUTO";
    public const string FireTypeSemi = "SEMI";
    public const string FireTypeSingle = "SINGLE";

    // Vote kick
    public const string KickConfirmation = "{0} HAS BEEN KICKED!";
    /// <summary>
    /// Differs from KickConfirmation by one word and takes the same single value, so either can be
    /// chosen by the vote's result with the same argument.
    /// </summary>
    public const string KickFailed = "{0} HAS NOT BEEN KICKED!";
    public const string VoteBy = "VOTE BY: {0}";
    /// <summary>
    /// The apostrophes are printed as part of the text; string.Format gives them no special
    /// meaning.
    /// </summary>
    public const string KickQuestion = "KICK '{0}'?";
    public const string YouVote = "YOU VOTE {0}";

    // Match-end labels
    public const string Kills = "Kills";
    public const string Deaths = "Deaths";
    public const string Score = "Score";
    public const string TimePlayed = "Time Played";
    /// <summary>
    /// The plus sign is fixed text: 150 gives "Win Match: +150", while a negative value would show
    /// both signs.
    /// </summary>
    public const string WinMatch = "Win Match: +{0}";
    public const string TotalScore = "Total Score";

    /// <summary>Indexed by the anisotropic-filtering setting.</summary>
    public static readonly IReadOnlyList<string> AntiStropicOptions = ["Disable", "Enable", "Force Enable"];

    /// <summary>Names the bot manager gives its bots.</summary>
    public static readonly IReadOnlyList<string> RandomNames =
    [
        "John", "William", "Sarah", "James", "Emma", "Olivia", "Liam", "Noah", "Ava", "Sophia",
        "Mason", "Lucas", "Mia", "Ethan", "Amelia", "Logan", "Harper", "Jacob", "Evelyn", "Aiden",
        "Abigail", "Elijah", "Emily", "Daniel", "Ella", "Henry", "Grace", "Jackson", "Chloe", "Sebastian",
        "Victoria", "Owen", "Riley", "Samuel", "Aria", "Matthew", "Lily", "Joseph", "Zoe", "David",
        "Nora", "Carter", "Hannah", "Wyatt", "Layla", "Luke", "Scarlett", "Gabriel", "Addison", "Anthony",
        "Smith", "Johnson", "Williams", "Brown", "Jones", "Garcia", "Miller", "Davis", "Rodriguez", "Martinez",
        "Hernandez", "Lopez", "Gonzalez", "Wilson", "Anderson", "Thomas", "Taylor", "Moore", "Jackman", "Martin",
        "Lee", "Perez", "Thompson", "White", "Harris", "Sanchez", "Clark", "Ramirez", "Lewis", "Robinson",
        "Walker", "Young", "Allen", "King", "Wright", "Scott", "Torres",
    ];
}
