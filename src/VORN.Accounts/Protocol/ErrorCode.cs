namespace VORN.Accounts.Protocol;

/// <summary>Refusals sent as the whole reply body, as a decimal number. 1 to 9 are the codes the login screen
/// knows; 10 and up are this server's own.</summary>
public enum ErrorCode
{
    UnknownUser = 1,
    WrongPassword = 2,
    NameTaken = 3,
    InvalidEmail = 4,
    EmailTaken = 5,
    MailNotSent = 6,
    NotVerified = 7,
    NotSignedIn = 8,
    AccountMismatch = 9,

    /// <summary>A field is missing, malformed, too long or holds characters its layout cannot carry.</summary>
    InputRefused = 10,

    /// <summary>Too many failed sign-ins for this name or address (refused without checking the password), or
    /// too many new accounts from this address.</summary>
    TooManyAttempts = 11,

    /// <summary>The "hash" field was not made with this server's request key (another build of the game).</summary>
    RequestKeyMismatch = 12,

    /// <summary>The signed-in account's status or clan role does not allow the operation.</summary>
    NotAllowed = 13,

    /// <summary>This server is not set up for the request (network tickets without a ticket key).</summary>
    NotOffered = 14,
}
