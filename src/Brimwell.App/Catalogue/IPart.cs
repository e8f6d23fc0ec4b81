using System.Globalization;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>One part: an audio track with its pictures.</summary>
public interface IPart
{
    int GetCId();

    int GetPId();

    string GetTitle();

    string GetAudio();

    string GetImage();

    string GetImageThumb();

    string[] GetThumb();

    string GetFileName();

    string GetAudioPath();

    int GetAudioLength();

    /// <summary>The length already read, without touching the disk; -1 while it is not known.</summary>
    int KnownAudioLength { get; }

    /// <summary>Where the part's files lie, for reading them on a worker.</summary>
    PartFileProbe Probe();

    /// <summary>Takes what a probe read.</summary>
    void Apply(PartInfo info);
}
