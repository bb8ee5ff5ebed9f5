namespace Kelto;

/// <summary>The Audio table.</summary>
public class AudioSheetData : VSheetData<AudioRowData>
{
}
