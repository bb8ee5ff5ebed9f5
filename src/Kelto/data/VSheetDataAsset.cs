using Engine.Assets;

namespace Kelto;

/// <summary>
/// Reads and writes the stored form of a table: a data asset file (".asset") holding the table's
/// type name and its rows. The bundle layer and the content builder both go through here, so the
/// form is defined once.
/// </summary>
public static class VSheetDataAsset
{
    /// <summary>
    /// The table stored in <paramref name="bytes"/>, named after the file of <paramref name="path"/>
    /// ("…/xlsxassets/layout/1001.asset" gives "1001"). None (logged) when the bytes are not a table.
    /// </summary>
    public static ScriptableObject Read(string path, byte[] bytes)
    {
        var asset = ScriptableObjectRegistry.Parse(path, bytes);
        if (asset is null) return null;
        if (VSheetDataTypes.RowTypeOf(asset.GetType()) == null)
        {
            Engine.Core.Log.Error((path ?? "data asset") + ": " + asset.GetType().FullName + " is not a data table");
            return null;
        }
        return asset;
    }

    /// <summary>As <see cref="Read"/>, as a <typeparamref name="T"/>; none when the file holds another table type.</summary>
    public static T Read<T>(string path, byte[] bytes) where T : ScriptableObject => Read(path, bytes) as T;

    /// <summary>The file bytes of <paramref name="sheet"/> (UTF-8 JSON); the same table always gives the same bytes.</summary>
    public static byte[] Write(ScriptableObject sheet)
    {
        string text = ScriptableObjectRegistry.ToJson(sheet);
        return text == null ? null : System.Text.Encoding.UTF8.GetBytes(text);
    }
}
