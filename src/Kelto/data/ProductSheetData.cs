namespace Kelto;

/// <summary>The Product table.</summary>
public class ProductSheetData : VSheetData<ProductRowData>
{
}
