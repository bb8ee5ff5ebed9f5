namespace Kelto;

/// <summary>The Level table.</summary>
public class LevelSheetData : VSheetData<LevelRowData>
{
}
