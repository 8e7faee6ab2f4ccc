/*
 * Checks issuing, verifying and reading tickets without any server or connection. Most tests issue
 * a ticket with a shared key, alter the text, the time or the key, and look at the status that
 * comes back. Time is passed in as a number, so expiry can be tested to the second without
 * waiting. The last test covers loading a key from a file or from text, using a ticket signed with
 * a known key to find out which source was taken.
 */
using VORN.Net.Hosting;
using VORN.Net.Protocol;

namespace VORN.Net.Tests.Tickets;

/// <summary>The ticket layout on its own: what verifies, what does not, and where keys come from.</summary>
public class NetworkTicketFormatTests
{
    /// <summary>
    /// A fixed time in seconds, given both to Issue as the base of the expiry and to Check as the
    /// current time, so results do not depend on the machine's clock.
    /// </summary>
    private const long Now = 1_800_000_000;
    /// <summary>
    /// A fresh key for each run, so no assertion may rely on the exact text of a signature.
    /// </summary>
    private static readonly NetworkTickets Tickets = NetworkTickets.Create(NetworkTickets.NewKey(), out _)!;

    [Theory]
    [InlineData("Ann")]
    [InlineData("Ünïcødé name with spaces")]
    [InlineData("a-64-character-id-aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void ATicketNamesItsUserIdUntilItExpiresAndStatesBoth(string userId)
    {
        string ticket = Tickets.Issue(userId, Now + 60);

        Assert.StartsWith(NetworkTickets.Prefix, ticket);
        Assert.True(ticket.Length <= NetworkTickets.MaxLength);
        // The whole result is compared, so status, user id and expiry must all be right.
        Assert.Equal(new TicketCheck(TicketStatus.Valid, userId, Now + 60), Tickets.Check(ticket, Now));
        Assert.Equal(new TicketCheck(TicketStatus.Valid, userId, Now + 60), Tickets.Check(ticket, Now + 59));
        // The expiry second itself is already too late: a ticket issued for Now + 60 passes at Now
        // + 59 and is expired at Now + 60.
        Assert.Equal(TicketStatus.Expired, Tickets.Check(ticket, Now + 60).Status);
        Assert.Null(Tickets.Check(ticket, Now + 60).UserId);
        // Stated takes neither a key nor a time, so what it returns is a claim read from the text
        // and no proof of identity.
        Assert.Equal((userId, Now + 60), NetworkTickets.Stated(ticket));
    }

    [Fact]
    public void AnyChangedCharacterOrAnotherKeySpoilsTheTicket()
    {
        string ticket = Tickets.Issue("Ann", Now + 60);
        var other = NetworkTickets.Create(NetworkTickets.NewKey(), out _)!;
        Assert.Equal(TicketStatus.BadSignature, other.Check(ticket, Now).Status);

        // Walks the full text, so the prefix, the dots, the user id part and the signature are
        // each hit, one character at a time.
        for (int i = 0; i < ticket.Length; i++)
        {
            // Picking 'B' where the ticket already has 'A' guarantees a real change at each
            // position.
            char replacement = ticket[i] == 'A' ? 'B' : 'A';
            string changed = ticket[..i] + replacement + ticket[(i + 1)..];
            var check = Tickets.Check(changed, Now);
            // The exact status is left open because it depends on the position: a damaged prefix
            // is malformed, while a damaged user id part can fail on the signature.
            Assert.False(check.IsValid, $"a change at {i} was accepted");
            Assert.Null(check.UserId);
        }
    }

    [Fact]
    public void ATicketSignedForAnotherIdCannotBeRelabelled()
    {
        string ann = Tickets.Issue("Ann", Now + 60);
        string bob = Tickets.Issue("Bob", Now + 60);
        string[] parts = ann.Split('.'), bobParts = bob.Split('.');

        // Both tickets are genuine, with the same key and expiry, so the swapped middle part is
        // the one thing that can make Ann's signature fail.
        Assert.Equal(TicketStatus.BadSignature, Tickets.Check($"{parts[0]}.{bobParts[1]}.{parts[2]}", Now).Status);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("vt1.")]
    [InlineData("vt1..")]
    [InlineData("vt2.AAAAAAAAAAAAQW5u.AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("vt1.AAAAAAAAAAAAQW5u")]
    [InlineData("vt1.AAAAAAAAAAAAQW5u.short")]
    [InlineData("vt1.AAAA AAAAAAAAQW5u.AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("vt1.AAAAAAAAAAA.AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("vt1.AAAAAAAAAAAAQW5u.AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData("not a ticket at all")]
    public void GarbageIsMalformedAndNeverThrows(string? garbage)
    {
        // An exception would fail the test too, so this also requires Check to answer null and
        // broken text with a status.
        Assert.Equal(TicketStatus.Malformed, Tickets.Check(garbage, Now).Status);
        Assert.Null(NetworkTickets.Stated(garbage));
    }

    [Fact]
    public void AnOversizedTicketIsRefusedUnread()
    {
        string ticket = Tickets.Issue("Ann", Now + 60);
        // The filler goes in before the last dot, so the prefix, the number of parts and the
        // signature stay intact while the length passes MaxLength.
        string padded = ticket[..ticket.LastIndexOf('.')] + new string('A', NetworkTickets.MaxLength) + ticket[ticket.LastIndexOf('.')..];

        Assert.Equal(TicketStatus.Malformed, Tickets.Check(padded, Now).Status);
        Assert.Null(NetworkTickets.Stated(padded));
    }

    /// <summary>
    /// Empty, blank, with a control character, and one character above the 64 accepted earlier.
    /// Assert.Throws wants exactly ArgumentException, so a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Ann\n")]
    [InlineData("a-65-character-id-aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void OnlyAValidUserIdGetsATicket(string userId) =>
        Assert.Throws<ArgumentException>(() => Tickets.Issue(userId, Now + 60));

    [Fact]
    public void KeysComeFromAFileBeforeTheTextAndAShortOrUnreadableOneIsAProblem()
    {
        string key = NetworkTickets.NewKey(), otherKey = NetworkTickets.NewKey();
        // GetTempFileName creates the file on disk, so the second path is a real file of zero
        // length, not a missing one.
        string file = Path.GetTempFileName(), empty = Path.GetTempFileName();
        // The line break checks that a key file ending in a newline still loads.
        File.WriteAllText(file, key + "\n");
        try
        {
            string ticket = NetworkTickets.Create(key, out _)!.Issue("Ann", Now + 60);

            // The file holds one key and the text another; the ticket verifies only under the
            // file's key, which proves that the file won.
            Assert.True(TicketKeys.Load(file, otherKey, out string? problem)!.Check(ticket, Now).IsValid);
            Assert.Null(problem);
            Assert.True(TicketKeys.Load(null, key, out problem)!.Check(ticket, Now).IsValid);
            Assert.False(TicketKeys.Load(null, otherKey, out problem)!.Check(ticket, Now).IsValid);

            // No file and blank text means that no key is configured: the result is null as with a
            // broken key, but without a problem text, and that is how a caller tells the two
            // apart.
            Assert.Null(TicketKeys.Load(null, "  ", out problem));
            Assert.Null(problem);
            (string? File, string? Text, string Problem)[] broken =
            [
                (null, "short key", "at least"),
                (empty, key, "empty"),
                (Path.Combine(file + ".missing", "key"), key, "cannot be read"),
            ];
            // In the two file rows the text is a perfectly good key, so a null result shows that a
            // bad file is reported instead of falling back to the text.
            foreach (var (keyFile, text, expected) in broken)
            {
                Assert.Null(TicketKeys.Load(keyFile, text, out problem));
                Assert.Contains(expected, problem);
                // A problem text may end up in a log, so it must not repeat the key.
                Assert.DoesNotContain(key, problem);
            }
        }
        finally
        {
            File.Delete(file);
            File.Delete(empty);
        }
    }
}
