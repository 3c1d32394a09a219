using System.Globalization;
using System.Net;
using System.Net.Mail;

namespace Zumbora.Server.Backend;

/// <summary>
/// Sends account mail through the configured SMTP server; with none configured, writes each message as an
/// .eml file into the outbox folder for the operator to forward.
/// </summary>
public sealed class Mailer(BackendOptions options, TimeProvider time, ILogger<Mailer> log)
{
    private int written;

    public async Task SendAsync(string to, string subject, string body)
    {
        var mail = options.Mail;
        if (!string.IsNullOrWhiteSpace(mail.Host))
        {
            using var client = new SmtpClient(mail.Host, mail.Port) { EnableSsl = mail.Ssl };
            if (!string.IsNullOrEmpty(mail.User)) client.Credentials = new NetworkCredential(mail.User, mail.Password);
            using var message = new MailMessage(string.IsNullOrWhiteSpace(mail.From) ? "no-reply@zumbora.local" : mail.From, to, subject, body);
            await client.SendMailAsync(message);
            log.LogInformation("Account mail sent: {Subject}", subject);
            return;
        }
        Directory.CreateDirectory(options.OutboxFolder);
        var now = time.GetUtcNow();
        var file = Path.Combine(options.OutboxFolder,
            now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" +
            Interlocked.Increment(ref written).ToString("D6", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".eml");
        var text = $"Date: {now.ToString("r", CultureInfo.InvariantCulture)}\r\nTo: {Header(to)}\r\nSubject: {Header(subject)}\r\n" +
                   "Content-Type: text/plain; charset=utf-8\r\n\r\n" + body + "\r\n";
        // the messages hold reset codes: the service's user alone reads them
        Security.SecretFile.PrepareOwnerOnly(file);
        await File.WriteAllTextAsync(file, text);
        log.LogInformation("Account mail written to the outbox: {File}", Path.GetFileName(file));
    }

    // no line breaks in a header, so a typed address cannot add headers
    private static string Header(string value) => value.Replace("\r", " ").Replace("\n", " ");
}
