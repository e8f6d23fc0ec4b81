using System.Globalization;
using Brimwell.App.Catalogue;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;

namespace Brimwell.App.Records;

/// <summary>One listened part, with its subject and chapter titles.</summary>
public interface IPartRecord : IPart
{
    string GetSubjectTitle();

    string GetChapterTitle();
}
