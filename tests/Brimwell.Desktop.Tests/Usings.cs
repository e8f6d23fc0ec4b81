namespace Brimwell.Desktop.Tests;
