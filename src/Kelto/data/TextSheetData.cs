namespace Kelto;

/// <summary>The Text table.</summary>
public class TextSheetData : VSheetData<TextRowData>
{
}
