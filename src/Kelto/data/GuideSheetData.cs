namespace Kelto;

/// <summary>The Guide table.</summary>
public class GuideSheetData : VSheetData<GuideRowData>
{
}
