global using Brimwell.Tests;

namespace Brimwell.Platform.Tests;
