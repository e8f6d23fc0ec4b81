namespace Brimwell.App.Catalogue;

/// <summary>The part screen's list (PartView): shows a chapter's parts and selects a position.</summary>
public interface IPartListView
{
    void UpdatePartData(IPartList context, int index);
}
