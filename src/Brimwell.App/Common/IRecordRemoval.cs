namespace Brimwell.App.Common;

/// <summary>The records a user chose to remove from a record list.</summary>
public interface IRecordRemoval
{
    /// <summary>The selected ids as a new array, in selection order.</summary>
    int[] GetRemoveIds();
}
