namespace Kelto;

/// <summary>The Mahjong_skin table.</summary>
public class Mahjong_skinSheetData : VSheetData<Mahjong_skinRowData>
{
}
