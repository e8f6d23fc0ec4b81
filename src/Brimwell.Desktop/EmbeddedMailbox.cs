using Brimwell.App.Account;
using Brimwell.ContentServer;

namespace Brimwell.Desktop;

/// <summary>The embedded server's mailbox folder, read with the server's own mailbox reader.</summary>
internal sealed class EmbeddedMailbox(string folder) : IDemoMailbox
{
    public string Folder => folder;

    public string? NewestMail(string email) => DemoMailbox.Newest(folder, email)?.File;
}
