using MimeKit;

namespace VORN.Accounts.Mail;

/// <summary>Delivers one message; false when it could not be handed over (the reason is logged).</summary>
public interface IMailSender
{
    Task<bool> SendAsync(MimeMessage message, CancellationToken ct);
}
