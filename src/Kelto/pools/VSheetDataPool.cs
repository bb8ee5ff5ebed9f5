using Engine.Assets;
using Engine.Core;

namespace Kelto;

/// <summary>
/// The pool of data tables. Besides the asset pool's bookkeeping it indexes every delivered table by
/// its concrete type and by its asset name, which is how game code finds a table: by type alone for
/// the tables that exist once, by type and name for board layouts.
/// </summary>
public class VSheetDataPool : VNoneInstancePool
{
    /// <summary>Concrete table type to (asset name to table). Non-owning: the path map owns the tables.</summary>
    private readonly Dictionary<Type, Dictionary<string, ScriptableObject>> _allStaticAssetDict = new();

    /// <summary>Concrete table type to its tables in the order they were delivered. Non-owning.</summary>
    private readonly Dictionary<Type, List<ScriptableObject>> _allStaticAssetList = new();

    // Type entries are never removed, so these keep the order in which each type first arrived.
    private readonly List<Type> _nameMapTypes = new();
    private readonly List<Type> _listMapTypes = new();

    /// <summary>The pool's name, also the name of its asset root.</summary>
    public override string poolName => "SheetData";

    /// <summary>
    /// The table of type <typeparamref name="T"/>: with an empty name the first one delivered, with a
    /// name the one of that asset name. A type derived from <typeparamref name="T"/> answers when
    /// <typeparamref name="T"/> itself was never delivered. None when nothing matches; a name that
    /// the delivered type lacks is logged.
    /// </summary>
    public T GetSheet<T>(string sheetName) where T : ScriptableObject
    {
        var type = typeof(T);
        if (string.IsNullOrEmpty(sheetName))
        {
            if (_allStaticAssetList.TryGetValue(type, out var exact)) return exact.Count > 0 ? exact[0] as T : null;
            for (int i = 0; i < _listMapTypes.Count; i++)
            {
                if (!type.IsAssignableFrom(_listMapTypes[i])) continue;
                var list = _allStaticAssetList[_listMapTypes[i]];
                return list.Count > 0 ? list[0] as T : null;
            }
            return null;
        }

        if (_allStaticAssetDict.TryGetValue(type, out var byName))
        {
            if (byName.TryGetValue(sheetName, out var sheet)) return sheet as T;
            Log.Error("无法获取 " + type.FullName + " 类型的数据表 " + sheetName);
            return null;
        }
        for (int i = 0; i < _nameMapTypes.Count; i++)
        {
            if (!type.IsAssignableFrom(_nameMapTypes[i])) continue;
            return _allStaticAssetDict[_nameMapTypes[i]].TryGetValue(sheetName, out var derived) ? derived as T : null;
        }
        return null;
    }

    /// <summary>Records the delivered table as the asset pool does, then indexes it by type and name.</summary>
    protected override void OnAssetLoadBack(string shortPath, object asset)
    {
        base.OnAssetLoadBack(shortPath, asset);
        if (!IsPresent(asset) || asset is not ScriptableObject table) return;
        // Only a table the pool now owns under this path is indexed: one that arrived after its path was
        // unloaded has just been given back, and an index entry would outlive it.
        if (!_asset2pathDict.TryGetValue(table, out var ownPath) || ownPath != shortPath) return;

        var type = table.GetType();
        if (!_allStaticAssetDict.TryGetValue(type, out var byName))
        {
            byName = new Dictionary<string, ScriptableObject>(StringComparer.Ordinal);
            _allStaticAssetDict.Add(type, byName);
            _nameMapTypes.Add(type);
        }
        if (!_allStaticAssetList.TryGetValue(type, out var list))
        {
            list = new List<ScriptableObject>();
            _allStaticAssetList.Add(type, list);
            _listMapTypes.Add(type);
        }
        // A second table of one type and name (the same table shipped in two folders) does not replace
        // the first: whoever already read the first keeps reading what the pool hands out.
        if (!byName.TryAdd(table.name, table))
        {
            Log.Warning("数据表 " + type.FullName + " " + table.name + " 已注册, " + shortPath + " 不再登记");
            return;
        }
        list.Add(table);
    }

    /// <summary>Drops the table at <paramref name="shortPath"/> from the index, then unloads it as the asset pool does.</summary>
    protected override void UnLoadAsset(string shortPath)
    {
        if (!string.IsNullOrEmpty(shortPath) && _path2AssetDict.TryGetValue(shortPath, out var asset)) Unregister(asset);
        base.UnLoadAsset(shortPath);
    }

    /// <summary>Drops <paramref name="asset"/> from the index, then unloads it as the asset pool does.</summary>
    protected override void UnLoadAsset(object asset)
    {
        Unregister(asset);
        base.UnLoadAsset(asset);
    }

    private void Unregister(object asset)
    {
        if (asset is not ScriptableObject table) return;
        var type = table.GetType();
        if (_allStaticAssetDict.TryGetValue(type, out var byName) &&
            byName.TryGetValue(table.name, out var registered) && ReferenceEquals(registered, table))
        {
            byName.Remove(table.name);
        }
        if (_allStaticAssetList.TryGetValue(type, out var list)) list.Remove(table);
    }
}
