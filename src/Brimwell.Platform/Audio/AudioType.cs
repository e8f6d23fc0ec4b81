namespace Brimwell.Platform.Audio;

/// <summary>The container a clip is read as. <see cref="Unknown"/> asks the loader to detect it from the content.</summary>
public enum AudioType
{
    Unknown = 0,
    Mpeg = 1,
    Wav = 2,
}
