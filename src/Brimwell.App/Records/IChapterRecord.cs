using System.Collections;
using Brimwell.App.Catalogue;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>One chapter of a record list, with its subject and what of it is on the device.</summary>
public interface IChapterRecord : IChapter
{
    string GetSubjectTitle();

    string GetChapterTitle();

    /// <summary>Seconds of audio of the chapter on the device (the sum of its parts' info.json lengths).</summary>
    int GetAudioLength();

    /// <summary>Bytes the chapter's folder takes on the device.</summary>
    long GetDiskBytes();
}
