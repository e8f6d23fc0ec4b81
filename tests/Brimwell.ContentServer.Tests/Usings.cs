namespace Brimwell.ContentServer.Tests;
