namespace VORN.Accounts.Security;

/// <summary>Events per key over a sliding window: in this process's memory, or in Redis shared by every instance.</summary>
public interface IEventWindow
{
    Task AddAsync(string key);

    Task<int> CountAsync(string key);
}
