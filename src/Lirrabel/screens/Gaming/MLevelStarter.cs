using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// Starts a level the way the level map does: the level's board layout is loaded through the
/// table pool, the level becomes the archive's opened level, and the gaming panel opens with the
/// level key. The developer option of the executable starts levels through here too.
/// </summary>
public static class MLevelStarter
{
    /// <summary>The layout table's short path for a Level row: first bundle folder + xlsxassets/layout/ + prefabName + ".asset", lower case.</summary>
    public static string LayoutShortPath(LevelRowData level)
    {
        var folders = VClientSetting.instance?.bundleFolders;
        if (level == null || folders == null || folders.Length == 0) return null;
        return (folders[0] + "/assets/vbundles/xlsxassets/layout/" + level.prefabName + ".asset").ToLowerInvariant();
    }

    /// <summary>
    /// Loads the level's layout and then opens the gaming panel for <paramref name="levelKey"/>;
    /// <paramref name="opened"/> hears the panel once it has opened. False (logged) when the level
    /// does not exist, a level is already on screen, or the pools and panels are not up yet; the
    /// load itself reports later.
    /// </summary>
    public static bool StartLevel(int levelKey, Action<VPanel> opened = null)
    {
        var level = V.SheetData<LevelSheetData>(string.Empty).GetRowData(levelKey, true);
        if (level == null)
        {
            Log.Error("MLevelStarter: 关卡不存在 " + levelKey);
            return false;
        }
        var pool = V.Pool<VSheetDataPool>();
        string path = LayoutShortPath(level);
        if (pool == null || path == null || V.UIModule() == null)
        {
            Log.Error("MLevelStarter: 游戏尚未启动完成,无法开始关卡 " + levelKey);
            return false;
        }
        if (V.UIModule().IsPanelWillOpened<MGamingPanel>())
        {
            // One level at a time: a second start would hold a layout that no closing gives back.
            Log.Warning("MLevelStarter: 关卡界面已经打开,无法开始关卡 " + levelKey);
            return false;
        }
        pool.GetAsset(path, (shortPath, asset, args) =>
        {
            if (asset == null)
            {
                Log.Error("MLevelStarter: 关卡布局加载失败 " + shortPath);
                return;
            }
            var archive = V.ArchiveModule<MArchiveModule>();
            if (archive != null) archive.openedLevelKey = levelKey;
            V.UIModule()?.OpenPanel<MGamingPanel>(false, opened, levelKey);
        });
        return true;
    }
}
