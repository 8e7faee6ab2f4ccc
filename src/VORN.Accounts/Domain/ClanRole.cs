namespace VORN.Accounts.Domain;

/// <summary>Rank of a clan member; the numbers travel in the members text.</summary>
public enum ClanRole
{
    Member = 0,
    Officer = 1,
    Commander = 2,
    Leader = 3,
}
