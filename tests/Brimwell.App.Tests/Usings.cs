namespace Brimwell.App.Tests;
