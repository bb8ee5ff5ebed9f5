namespace Kelto;

/// <summary>The Collection_patch table.</summary>
public class Collection_patchSheetData : VSheetData<Collection_patchRowData>
{
}
