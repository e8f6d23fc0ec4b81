using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>
/// A member's history and bookmark changes in the order they were made, kept on the device until the server
/// has answered each one: one file per member, written whole through a temporary name and flushed before the
/// change is first sent. They leave one at a time, in order, each with its own key, so a change sent again
/// after its answer was lost (or after a relaunch) is made once. While the server does not answer, the next
/// try comes after 2, 4, 8 … 60 s, and at every login of the member.
/// </summary>
public sealed class PendingChanges : ILoginListener
{
    /// <summary>The longest wait between two tries.</summary>
    public const float LongestWait = 60;

    /// <summary>The server's reply to a change sent under a login that has ended (logged out elsewhere, idle too long).</summary>
    public const string LoginEndedReply = "請先登入會員";

    private readonly Scheduler scheduler;
    private readonly Func<string, string> pathOf;
    private readonly Dictionary<ChangeKind, IChangeSender> senders = [];
    private List<PendingChange> changes = [];

    // Changes since the member's file was read, and the count the last finished write covered.
    private long version;
    private long attempted;
    // A new member (or none) makes the writes and sends of the one before stop short.
    private int generation;
    private Routine? writer;
    private bool writeFailed;

    /// <summary>Makes the queue; <paramref name="pathOf"/> gives a member's file.</summary>
    public PendingChanges(Scheduler scheduler, Func<string, string> pathOf)
    {
        this.scheduler = scheduler;
        this.pathOf = pathOf;
    }

    /// <summary>The member id whose changes these are ("" for nobody: a guest's changes are not kept).</summary>
    public string Member { get; private set; } = "";

    public bool HasMember => Member.Length > 0;

    /// <summary>The changes not yet answered, oldest first.</summary>
    public IReadOnlyList<PendingChange> Pending => changes;

    /// <summary>Tries in a row that got no answer (0 while sends go through).</summary>
    public int Failures { get; private set; }

    /// <summary>True when the server said the login the changes went under has ended: they wait for the next login.</summary>
    public bool LoginEnded { get; private set; }

    /// <summary>True while changes are kept that cannot leave now (no answer, or the member not logged in).</summary>
    public bool Waiting => changes.Count > 0 && (Failures > 0 || LoginEnded || !CanSend(changes[0]));

    /// <summary>The running send routine, if any.</summary>
    public Routine? Sending { get; private set; }

    /// <summary>Raised when the changes shown as made are others: one added, one refused by the server, another member's.</summary>
    public event Action? Changed;

    /// <summary>Raised when <see cref="Waiting"/> or the number of changes may have changed.</summary>
    public event Action? StateChanged;

    private void Raise(bool content)
    {
        if (content) Changed?.Invoke();
        StateChanged?.Invoke();
    }

    /// <summary>Makes <paramref name="sender"/> the one that sends changes of <paramref name="kind"/>.</summary>
    public void Use(ChangeKind kind, IChangeSender sender) => senders[kind] = sender;

    /// <summary>Keeps a change of the member's and sends it when its turn comes; false when there is no member.</summary>
    public bool Add(PendingChange change)
    {
        if (!HasMember) return false;
        change.Version = ++version;
        changes.Add(change);
        Save();
        Raise(content: true);
        Kick();
        return true;
    }

    /// <summary>Follows the login: the member's kept changes are read and sent; after a logout nothing is sent.</summary>
    public void UpdateLoginData(ILoginRecord context)
    {
        UseMember(context.IsError() ? "" : context.GetUId().ToString(CultureInfo.InvariantCulture));
        Failures = 0;
        LoginEnded = false;
        Kick();
        Raise(content: false);
    }

    /// <summary>Offline before any login: the changes are those of the member whose downloads are on show.</summary>
    public void UseMember(string member)
    {
        if (member.Length > 0 && (SafeName.Stem(member) != member || !member.All(char.IsAsciiDigit))) member = "";
        if (member == Member) return;
        generation++;
        Sending?.Stop();
        Sending = null;
        writer?.Stop();
        writer = null;
        Member = member;
        LoginEnded = false;
        version = attempted = 0;
        changes = member.Length == 0 ? [] : Read(pathOf(member));
        Failures = 0;
        Raise(content: true);
    }

    /// <summary>Starts sending now unless a send is already under way or there is nothing to send.</summary>
    public void Kick()
    {
        if (Sending is { IsDone: false } || changes.Count == 0 || LoginEnded) return;
        Sending = scheduler.Start(CoSend(generation), this, nameof(PendingChanges) + ".Send");
    }

    /// <summary>A try now, after a wait or not (the server answered something else, the app is online again).</summary>
    public void TryNow()
    {
        Sending?.Stop();
        Sending = null;
        Kick();
    }

    private bool CanSend(PendingChange change) =>
        senders.TryGetValue(change.Kind, out var s) && s.SendsAs.ToString(CultureInfo.InvariantCulture) == Member;

    private IEnumerator CoSend(int turn)
    {
        // The login's listeners set their requests in the same call that started this: they go first.
        yield return null;
        var wait = 2f;
        while (turn == generation && changes.Count > 0)
        {
            var head = changes[0];
            if (!CanSend(head)) yield break;
            // Sent only once it is on the disk (or its write failed: it leaves anyway, kept in memory).
            while (turn == generation && attempted < head.Version)
            {
                Save();
                yield return null;
            }
            if (turn != generation) yield break;
            var sender = senders[head.Kind];
            sender.Prepare(head);
            yield return sender.SendRequest();
            if (turn != generation || changes.Count == 0 || !ReferenceEquals(changes[0], head)) yield break;
            var code = sender.Endpoint.Request.StatusCode ?? 0;
            if (sender.IsError() && !Refused(code))
            {
                Failures++;
                Raise(content: false);
                Log.Info("change not answered, next try in " + wait.ToString(CultureInfo.InvariantCulture) + " s: " + head.Kind + " " + head.Key);
                yield return new WaitSeconds(wait);
                wait = Math.Min(wait * 2, LongestWait);
                continue;
            }
            if (!sender.IsError() && !sender.Answer.GetStatus() && sender.Answer.GetMessages() == LoginEndedReply)
            {
                // Not a refusal of the change: kept, and sent under the member's next login.
                LoginEnded = true;
                Log.Info("change kept until the next login, the server says the login has ended: " + head.Kind + " " + head.Key);
                Raise(content: false);
                yield break;
            }
            var refused = sender.IsError() || !sender.Answer.GetStatus();
            if (refused) Log.Info("change refused by the server, dropped: " + head.Kind + " " + head.Key + " (" + code.ToString(CultureInfo.InvariantCulture) + " " + sender.Answer.GetMessages() + ")");
            changes.RemoveAt(0);
            version++;
            Save();
            Failures = 0;
            wait = 2;
            Raise(content: refused);
        }
    }

    // A request the server will never take as it is (a form it cannot read, a list too long) is not sent again.
    private static bool Refused(long code) => code is >= 400 and < 500 and not 408 and not 429;

    /// <summary>Writes the member's list whole (off the frame thread) unless a write covering it is done or under way.</summary>
    private void Save()
    {
        if (!HasMember || writer is { IsDone: false } || attempted >= version) return;
        writer = scheduler.Start(CoWrite(generation), this, nameof(PendingChanges) + ".Write");
    }

    private IEnumerator CoWrite(int turn)
    {
        while (turn == generation && attempted < version)
        {
            var covers = version;
            var path = pathOf(Member);
            var bytes = System.Text.Encoding.UTF8.GetBytes(Text(changes));
            var work = Task.Run(() => WriteFile(path, bytes));
            running = work;
            yield return work;
            if (turn != generation) yield break;
            Written(covers, work.Result);
        }
    }

    // The write off the frame thread, awaited by Flush at the end.
    private Task<string?>? running;

    private static string? WriteFile(string path, byte[] bytes)
    {
        try { Files.CreateFolder(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        return Files.TryWriteAllBytesDurably(path, bytes, out var failed) ? null : failed;
    }

    private void Written(long covers, string? error)
    {
        attempted = covers;
        if (error is not null && !writeFailed) Log.Info("changes not kept on the device (they are sent while the app runs): " + error);
        else if (error is null && writeFailed) Log.Info("changes kept on the device again");
        writeFailed = error is not null;
    }

    /// <summary>At the app's end: the write under way finishes and the latest list is written, on this thread.</summary>
    public void Flush()
    {
        writer?.Stop();
        writer = null;
        running?.Wait();
        running = null;
        if (!HasMember || attempted >= version) return;
        Written(version, WriteFile(pathOf(Member), System.Text.Encoding.UTF8.GetBytes(Text(changes))));
    }

    /// <summary>True while the last write of the member's changes failed.</summary>
    public bool Unsaved => writeFailed;

    private static string Text(List<PendingChange> list) =>
        TolerantJson.Write(new JsonObject { ["changes"] = new JsonArray([.. list.Select(c => (JsonNode)c.ToJson())]) }) + "\n";

    private static List<PendingChange> Read(string path)
    {
        var text = Files.TryReadAllText(path);
        if (text is null) return [];
        if (TolerantJson.ParseNode(text) is not JsonObject o)
        {
            Log.Info("kept changes not readable, set aside: " + path);
            try { File.Move(path, path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture), overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info(e.Message); }
            return [];
        }
        var list = new List<PendingChange>();
        foreach (var item in o.GetArray("changes").Objects())
            if (PendingChange.FromJson(item) is { } change) list.Add(change);
        return list;
    }
}
