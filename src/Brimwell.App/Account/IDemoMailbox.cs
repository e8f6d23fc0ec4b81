namespace Brimwell.App.Account;

/// <summary>The embedded server's demo mailbox: its mail is written there as files instead of being sent.</summary>
public interface IDemoMailbox
{
    /// <summary>The folder that holds the mail.</summary>
    string Folder { get; }

    /// <summary>The full path of the newest mail to this address, or null when there is none.</summary>
    string? NewestMail(string email);
}
