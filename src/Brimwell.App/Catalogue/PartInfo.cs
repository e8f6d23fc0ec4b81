namespace Brimwell.App.Catalogue;

/// <summary>A downloaded part's info.json: its audio file's stem and its length in seconds.</summary>
public readonly record struct PartInfo(string FileName, int AudioLength);
