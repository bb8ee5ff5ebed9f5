namespace Kelto;

/// <summary>The Item table.</summary>
public class ItemSheetData : VSheetData<ItemRowData>
{
}
