using VORN.Accounts.Domain;

namespace VORN.Game.Social.Friends;

/// <summary>
/// The names on a friend list, in the order added, and the rules of changing them. The stored line is the names
/// joined with "/"; an emptied list is stored as the placeholder "Null", because the account record ignores an empty
/// line. The placeholder is never a friend and goes as soon as a name stands beside it.
/// </summary>
public sealed class FriendNames
{
    public const string Placeholder = FriendLine.EmptyListMarker;
    public const char SplitChar = '/';
    public const int MaxFriendsCount = 25;

    public const string MaxReachedText = "Max friends reached!";
    public const string AlreadyAddedText = "Already has added this friend.";
    public const string SelfText = "You can't add yourself.";
    public const string NoSuchNameText = "No player can have that name: letters, digits, '_' and blanks, at most 24.";

    private readonly List<string> _names = [];

    /// <summary>Every name held, the placeholder among them while it is there.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>The friends, without the placeholder.</summary>
    public IEnumerable<string> Friends => _names.Where(n => n != Placeholder);

    public bool HaveFriendsSlots => _names.Count < MaxFriendsCount;

    public bool Contains(string name) => _names.Contains(name);

    /// <summary>The list as stored.</summary>
    public string StoredLine => string.Join(SplitChar, _names);

    /// <summary>Replaces the names with those of a stored line (empty pieces kept, as they were stored).</summary>
    public void Load(IEnumerable<string> names)
    {
        _names.Clear();
        _names.AddRange(names);
    }

    public static IEnumerable<string> Split(string line) => line.Length == 0 ? [] : line.Split(SplitChar);

    /// <summary>Why a typed name cannot be added, or null when it can: the checks of the panel's name field, in order.</summary>
    public string? RefusalOf(string typed, string ownNick, bool shownAlready)
    {
        if (_names.Count >= MaxFriendsCount) return MaxReachedText;
        if (shownAlready || _names.Contains(typed)) return AlreadyAddedText;
        if (typed == ownNick) return SelfText;
        return InputRules.IsNickName(typed) ? null : NoSuchNameText;
    }

    /// <summary>Adds a name unless held; true when the list changed.</summary>
    public bool Add(string name)
    {
        if (name.Length == 0 || _names.Contains(name)) return false;
        _names.Add(name);
        return true;
    }

    /// <summary>
    /// Removes the first occurrence; false when the name is not held. A list left empty takes the placeholder, so
    /// that the emptying is stored.
    /// </summary>
    public bool Remove(string name)
    {
        if (!_names.Remove(name)) return false;
        if (_names.Count == 0) _names.Add(Placeholder);
        else Tidy();
        return true;
    }

    /// <summary>Drops the placeholder (at most twice) once another name stands beside it; true when it did.</summary>
    public bool Tidy()
    {
        if (_names.Count <= 1) return false;
        bool removed = false;
        for (int i = 0; i < 2 && _names.Count > 1 && _names.Remove(Placeholder); i++) removed = true;
        return removed;
    }
}
