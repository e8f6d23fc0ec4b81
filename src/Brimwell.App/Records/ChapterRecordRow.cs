/*
 * Carries the id and member flag of one chapter row; GetId and GetCId both return ChapterId, so
 * the row's general id is its chapter id.
 */
using System.Collections;
using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>A chapter row of a record board.</summary>
public sealed class ChapterRecordRow : RecordRow, IChapterRow
{
    public int ChapterId { get; set; }
    public bool MemberEnabled { get; set; }

    public override int GetId() => ChapterId;

    public int GetCId() => ChapterId;
}
