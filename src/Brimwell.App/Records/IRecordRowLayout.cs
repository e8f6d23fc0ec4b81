namespace Brimwell.App.Records;

/// <summary>A record board's row that fits itself to the list's width and the window's layout.</summary>
public interface IRecordRowLayout
{
    /// <summary>Fits the row to a list this wide, in columns when <paramref name="wideRows"/>.</summary>
    void Fit(float listWidth, bool wideRows);
}
