using Microsoft.Extensions.Logging;
using MimeKit;

namespace VORN.Accounts.Mail;

/// <summary>Writes each message as an .eml file for the operator to read or forward. The log line names the
/// file and recipient but never the message body, which holds the keys.</summary>
public sealed class OutboxMailSender(string folder, ILogger<OutboxMailSender> log) : IMailSender
{
    public async Task<bool> SendAsync(MimeMessage message, CancellationToken ct)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml");
            var partial = path + ".part";
            await message.WriteToAsync(partial, ct);
            File.Move(partial, path);
            log.LogInformation("Mail '{Subject}' to {To} written to {Path}", message.Subject, message.To, path);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Mail '{Subject}' to {To} not written: {Error}", message.Subject, message.To, error.Message);
            return false;
        }
    }
}
