/*
 * Delivers a message over a fresh connection: connect, sign in if a user name is set, send,
 * disconnect. An error in these steps is logged as a warning and returned as false, while
 * cancellation reaches the caller as an exception.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace VORN.Accounts.Mail;

/// <summary>Sends through the configured SMTP server, one connection per message.</summary>
public sealed class SmtpMailSender(MailOptions options, ILogger<SmtpMailSender> log) : IMailSender
{
    public async Task<bool> SendAsync(MimeMessage message, CancellationToken ct)
    {
        try
        {
            using var client = new SmtpClient();
            // UseTls is tested first, so turning it off means plain text even on port 465. With
            // the defaults (TLS on, port 587) StartTls applies, and connecting fails if the server
            // does not offer STARTTLS.
            var security = !options.UseTls ? SecureSocketOptions.None
                : options.SmtpPort == 465 ? SecureSocketOptions.SslOnConnect
                : SecureSocketOptions.StartTls;
            await client.ConnectAsync(options.SmtpHost ?? "", options.SmtpPort, security, ct);
            if (!string.IsNullOrEmpty(options.UserName))
            {
                await client.AuthenticateAsync(options.UserName, options.Password ?? "", ct);
            }
            await client.SendAsync(message, ct);
            await client.DisconnectAsync(true, ct);
            log.LogInformation("Mail '{Subject}' sent to {To}", message.Subject, message.To);
            return true;
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            log.LogWarning("Mail '{Subject}' to {To} not sent: {Error}", message.Subject, message.To, error.Message);
            return false;
        }
    }
}
