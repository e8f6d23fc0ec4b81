using Brimwell.Platform.AppInfo;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Hosting;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Resources;
using Brimwell.Platform.Security;
using Brimwell.Platform.Settings;

namespace Brimwell.App;

/// <summary>Where a server answers, and the secret it expects.</summary>
public sealed record ServerAddress(string BaseAddress, string ClientSecret);
