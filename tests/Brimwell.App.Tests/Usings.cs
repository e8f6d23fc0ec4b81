global using Brimwell.Platform.Logging;

// The app keeps class-wide state (server addresses, the configuration and folder managers), as
// one app process does; its tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
namespace Brimwell.App.Tests;
