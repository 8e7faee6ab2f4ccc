namespace VORN.Accounts.Domain;

/// <summary>The stored friend list: nick names joined with "/", "Null" marking a list the player emptied.</summary>
public static class FriendLine
{
    public const string EmptyListMarker = "Null";

    /// <summary>The client keeps at most 25 names, plus the marker while it tidies the list.</summary>
    public const int MaxEntries = 26;

    public static bool IsValid(string line)
    {
        if (line.Length == 0)
        {
            return true;
        }
        var names = line.Split('/');
        return names.Length <= MaxEntries && names.All(n => n.Length == 0 || n == EmptyListMarker || InputRules.IsNickName(n));
    }
}
