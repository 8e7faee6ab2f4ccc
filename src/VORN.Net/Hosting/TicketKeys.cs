using VORN.Net.Protocol;

namespace VORN.Net.Hosting;

/// <summary>
/// Where a server finds the ticket key: a file (preferred: it keeps the key off command lines and out of process
/// listings), else a value from the environment or a settings file. The key itself is never logged.
/// </summary>
public static class TicketKeys
{
    public const string EnvironmentVariable = "VORN_TICKET_KEY";

    /// <summary>
    /// The tickets for the configured key; null with a null <paramref name="problem"/> when none is configured, null
    /// with the problem when the file cannot be read or the key is too short.
    /// </summary>
    public static NetworkTickets? Load(string? keyFile, string? keyText, out string? problem)
    {
        problem = null;
        if (!string.IsNullOrWhiteSpace(keyFile))
        {
            try
            {
                keyText = File.ReadAllText(keyFile);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"the ticket key file {keyFile} cannot be read: {error.Message}";
                return null;
            }
            if (string.IsNullOrWhiteSpace(keyText))
            {
                problem = $"the ticket key file {keyFile} is empty";
                return null;
            }
        }
        if (string.IsNullOrWhiteSpace(keyText)) return null;
        return NetworkTickets.Create(keyText, out problem);
    }
}
