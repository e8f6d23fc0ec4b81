namespace Brimwell.Platform.Tests;
