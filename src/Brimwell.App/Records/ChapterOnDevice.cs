using System.Collections;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>What of one listed chapter lies on the device.</summary>
public readonly record struct ChapterOnDevice(int AudioLength, long DiskBytes);
