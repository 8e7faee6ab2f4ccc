namespace VORN.Game.Accounts;

/// <summary>One open support ticket as the staff list shows it.</summary>
public sealed record Ticket(string Title, string Message, string Reply, string User, int ID)
{
    /// <summary>
    /// The staff list reply: one "Title|Message|Reply|ID|User" line per ticket; lines shorter than 3 characters or of
    /// another shape are skipped.
    /// </summary>
    public static List<Ticket> ReadList(string body)
    {
        var tickets = new List<Ticket>();
        foreach (string raw in body.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length < 3) continue;
            string[] f = line.Split('|');
            if (f.Length < 5) continue;
            tickets.Add(new Ticket(f[0], f[1], f[2], f[4], kx_DataBaseUtils.ToInt(f[3])));
        }
        return tickets;
    }
}
