namespace Brimwell.App.Catalogue;

/// <summary>The download flag of a manifest entry.</summary>
public interface IManifestEntry
{
    bool IsDownload();
}
