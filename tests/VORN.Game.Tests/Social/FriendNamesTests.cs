/*
 * Tests the friend list as plain data: which typed names it refuses, and how it turns into one
 * stored line of names separated by "/". Holding loads a list with given names, and each test then
 * reads the refusal, the names or the stored line. An emptied list is stored as a placeholder
 * name, which several cases follow.
 */
using VORN.Game.Social.Friends;

namespace VORN.Game.Tests.Social;

public sealed class FriendNamesTests
{
    private static FriendNames Holding(params string[] names)
    {
        var list = new FriendNames();
        list.Load(names);
        return list;
    }

    /// <summary>
    /// "Ann" is the player's own name in each row. The last row shows that a held placeholder does
    /// not get in the way of a new name.
    /// </summary>
    [Theory]
    // held names, typed name -> the panel's refusal (null: accepted)
    [InlineData(new[] { "Bob" }, "Cid", null)]
    [InlineData(new[] { "Bob" }, "Bob", FriendNames.AlreadyAddedText)]
    [InlineData(new[] { "Bob" }, "Ann", FriendNames.SelfText)]
    [InlineData(new string[0], "<color=red>Zed</color>", FriendNames.NoSuchNameText)]
    [InlineData(new string[0], "a name far longer than any nick", FriendNames.NoSuchNameText)]
    [InlineData(new[] { FriendNames.Placeholder }, "Cid", null)]
    public void TypedNamesAreCheckedInTheirOrder(string[] held, string typed, string? refusal) =>
        Assert.Equal(refusal, Holding(held).RefusalOf(typed, "Ann", shownAlready: false));

    [Theory]
    [InlineData(24, null)]
    [InlineData(25, FriendNames.MaxReachedText)]
    public void TheListHoldsTwentyFiveNames(int held, string? refusal)
    {
        // "Cid" is not among the generated names, so the count alone can cause the refusal: 24
        // held leave one slot, 25 leave none.
        var list = Holding([.. Enumerable.Range(1, held).Select(i => "Friend " + i)]);
        Assert.Equal(refusal, list.RefusalOf("Cid", "Ann", shownAlready: false));
        Assert.Equal(refusal is null, list.HaveFriendsSlots);
    }

    /// <summary>
    /// The list is empty here, so the refusal comes from the shownAlready argument alone.
    /// </summary>
    [Fact]
    public void ARowOnScreenCountsAsAdded() => Assert.Equal(FriendNames.AlreadyAddedText, Holding().RefusalOf("Bob", "Ann", shownAlready: true));

    [Fact]
    public void RemovingTheLastFriendStoresThePlaceholderAndAddingBesideItTidiesItAway()
    {
        var list = Holding("Bob");
        Assert.True(list.Remove("Bob"));
        Assert.Equal(FriendNames.Placeholder, list.StoredLine);
        Assert.Empty(list.Friends);
        Assert.True(list.Add("Cid"));
        // Until the next update tidies it, the placeholder stays in front.
        Assert.Equal("Null/Cid", list.StoredLine);
        // Tidy returns whether it changed anything: true when it drops the placeholder, false on
        // the second call, when none is left.
        Assert.True(list.Tidy());
        Assert.Equal("Cid", list.StoredLine);
        Assert.False(list.Tidy());
    }

    [Fact]
    public void ANameNotHeldIsNotRemovedAndAHeldOneIsNotAddedTwice()
    {
        var list = Holding("Bob", "Cid");
        Assert.False(list.Remove("Zed"));
        Assert.False(list.Add("Bob"));
        Assert.Equal("Bob/Cid", list.StoredLine);
    }

    /// <summary>
    /// An empty line gives no names, where string.Split would give one empty string. The
    /// placeholder and the empty name between two separators are both kept.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("Null", new[] { "Null" })]
    [InlineData("Bob/Cid", new[] { "Bob", "Cid" })]
    [InlineData("Bob//Cid", new[] { "Bob", "", "Cid" })]
    public void StoredLinesSplitOnTheSeparator(string line, string[] names) => Assert.Equal(names, FriendNames.Split(line));

    [Fact]
    public void LoadingAgainReplacesTheNames()
    {
        var list = Holding("Bob", "Cid");
        // Loading the same two names again would leave four if Load appended.
        list.Load(FriendNames.Split("Bob/Cid"));
        Assert.Equal(["Bob", "Cid"], list.Names);
    }
}
