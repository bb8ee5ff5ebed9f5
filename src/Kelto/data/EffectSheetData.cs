namespace Kelto;

/// <summary>The Effect table.</summary>
public class EffectSheetData : VSheetData<EffectRowData>
{
}
