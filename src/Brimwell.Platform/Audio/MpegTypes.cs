namespace Brimwell.Platform.Audio;

internal enum MpegVersion { Version1, Version2, Version25 }

internal enum MpegLayer { LayerI, LayerII, LayerIII }

/// <summary>The header's mode bits, in their order.</summary>
internal enum MpegChannelMode { Stereo, JointStereo, DualChannel, Mono }
