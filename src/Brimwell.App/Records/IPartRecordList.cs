/*
 * Hands the history's part records to PartBoardView, which reads GetData alone, not the status.
 */
using System.Globalization;
using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;

namespace Brimwell.App.Records;

/// <summary>A decoded history reply.</summary>
public interface IPartRecordList : IReply
{
    bool GetStatus();

    IPartRecord[] GetData();

    string GetMessage();
}
