namespace Kelto;

/// <summary>The Chapter table.</summary>
public class ChapterSheetData : VSheetData<ChapterRowData>
{
}
