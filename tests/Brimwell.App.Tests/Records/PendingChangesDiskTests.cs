/*
 * Makes the folder of the pending-changes file fail, in each listed kind and form, and checks that
 * sending does not depend on saving. A bookmark is added under the fault and removed after the
 * disk heals; Pending shows what is unsent and Unsaved what the file lacks.
 */
using Brimwell.App.Records;
using Brimwell.App.Tests.Catalogue;

namespace Brimwell.App.Tests.Records;

/// <summary>The file of a member's changes on a disk that fails: the changes still go, once, and the file follows when the disk heals.</summary>
[Collection(LoopbackApp.Collection)]
public sealed class PendingChangesDiskTests : IAsyncLifetime
{
    private RecordsRig rig = null!;

    private RecordsPage R => rig.Records;

    public async Task InitializeAsync() => rig = await RecordsRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Theory]
    [DiskFaultData(DiskFaultForm.Real)]
    [DiskFaultData(DiskFaultForm.Injected)]
    public void Changes_that_cannot_be_kept_are_still_sent_and_the_next_change_after_the_disk_heals_is_kept(DiskFaultKind kind, DiskFaultForm form)
    {
        rig.LogIn();
        var file = rig.App.Folders.GetPendingChangesPath(R.Changes.Member);
        var folder = Path.GetDirectoryName(file)!;
        using var log = CaptureLogSink.Attach();
        using (var disk = DiskFault.Make(kind, form, folder))
        {
            R.BookmarksPut.UpdateBookmarks(3);
            rig.Until(() => R.Changes.Pending.Count == 0, "the bookmark sent");
            Assert.True(R.Changes.Unsaved);
            // Single allows one such message only, so repeated failures must not fill the log.
            Assert.Single(log.Lines, l => l.StartsWith("changes not kept on the device", StringComparison.Ordinal));
            rig.Settle();
            Assert.True(R.BookmarksGet.Contains(3));
            Assert.False(File.Exists(file));
            // A failed save must not leave its temporary file behind.
            Assert.Empty(Directory.GetFiles(folder, ".*.tmp"));

            disk.Heal();
            // Healing alone is not waited on: this new change is what brings the file up to date
            // and clears Unsaved.
            R.BookmarksDel.UpdateBookmarks(3);
            rig.Until(() => R.Changes.Pending.Count == 0 && !R.Changes.Unsaved, "the removal sent and kept");
            Assert.Contains("changes kept on the device again", log.Lines);
            rig.Settle();
            Assert.False(R.BookmarksGet.Contains(3));
            Assert.True(File.Exists(file));
        }
    }
}
