namespace Kelto;

/// <summary>The Layout table.</summary>
public class LayoutSheetData : VSheetData<LayoutRowData>
{
}
