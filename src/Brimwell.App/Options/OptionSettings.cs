using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using Brimwell.Platform.UI.Text;
using SkiaSharp;

namespace Brimwell.App.Options;

/// <summary>What the option page needs from the deployment: the version text and the two default addresses.</summary>
public sealed record OptionSettings(string Version, string ServiceUrl, string PublisherUrl);
