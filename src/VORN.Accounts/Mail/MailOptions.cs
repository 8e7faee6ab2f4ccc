namespace VORN.Accounts.Mail;

/// <summary>Outgoing mail. Without an SMTP host every message is written to <see cref="OutboxFolder"/> instead.</summary>
public sealed class MailOptions
{
    public string? SmtpHost { get; set; }
    public int SmtpPort { get; set; } = 587;

    /// <summary>Upgrade the connection with STARTTLS (or use TLS from the start on port 465).</summary>
    public bool UseTls { get; set; } = true;
    public string? UserName { get; set; }

    /// <summary>Give it through the environment or a secrets file, not appsettings.json.</summary>
    public string? Password { get; set; }
    public string From { get; set; } = "VORN <no-reply@localhost>";

    /// <summary>Where messages go without an SMTP host; by default "outbox" beside the SQLite file.</summary>
    public string? OutboxFolder { get; set; }
}
