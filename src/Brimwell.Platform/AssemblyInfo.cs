namespace Brimwell.Platform;
