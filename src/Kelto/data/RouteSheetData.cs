namespace Kelto;

/// <summary>The Route table.</summary>
public class RouteSheetData : VSheetData<RouteRowData>
{
}
