namespace Kelto;

/// <summary>The Constance table.</summary>
public class ConstanceSheetData : VSheetData<ConstanceRowData>
{
}
