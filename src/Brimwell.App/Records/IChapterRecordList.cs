using System.Collections;
using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>A chapter record reply: the bookmarks and the downloads lists.</summary>
public interface IChapterRecordList : IReply
{
    bool GetStatus();

    IChapterRecord[] GetData();
}
