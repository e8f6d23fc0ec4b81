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
}
