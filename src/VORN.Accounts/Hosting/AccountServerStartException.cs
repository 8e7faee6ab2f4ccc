namespace VORN.Accounts.Hosting;

/// <summary>The server could not start for a cause outside its settings' form: the database cannot be opened or
/// the addresses cannot be bound. The message is one line an operator can act on, with no password in it.</summary>
public sealed class AccountServerStartException(string message, Exception cause) : InvalidOperationException(message, cause)
{
    /// <summary>The error's message and those of its causes that add something, on one line.</summary>
    internal static string OneLine(Exception error)
    {
        var line = "";
        for (var cause = error; cause is not null; cause = cause.InnerException)
        {
            var message = cause.Message.ReplaceLineEndings(" ").Trim().TrimEnd('.');
            if (!line.Contains(message, StringComparison.OrdinalIgnoreCase))
            {
                line = line.Length == 0 ? message : $"{line}: {message}";
            }
        }
        return line;
    }
}
