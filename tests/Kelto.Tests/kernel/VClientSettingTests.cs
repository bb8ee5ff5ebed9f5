/*
 * Checks how VClientSetting is loaded from a JSON file under the streaming assets folder and
 * cached in its static instance. Both tests set the folder first and then assign null to the
 * instance, since a setting cached earlier would keep the file from being read.
 */
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class VClientSettingTests : IDisposable
{
    private readonly KeltoHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_setting_is_read_once_from_the_package_and_keeps_the_folder_order()
    {
        Application.streamingAssetsPath = Path.Combine(_host.dataFolder, "package");
        string file = Path.Combine(Application.streamingAssetsPath, VClientSetting.RESOURCE_PATH);
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        File.WriteAllText(file, "{\"_bundleFolders\":[\"kelto\",\"lirrabel\"],\"resourcesProjectFolders\":[\"Assets/Art\"]}");
        VClientSetting.instance = null;

        var setting = VClientSetting.instance;
        // With the file gone, the later reads can only be answered from the cached object.
        File.Delete(file);

        Assert.Equal(new[] { "kelto", "lirrabel" }, setting.bundleFolders);
        Assert.Equal(new[] { "Assets/Art" }, setting.resourcesProjectFolders);
        Assert.Same(setting, VClientSetting.instance);
    }

    [Fact]
    public void A_missing_or_unreadable_setting_is_logged_and_gives_no_folders()
    {
        // This folder is never created, so the load fails; the instance is still an object, only
        // without folders.
        Application.streamingAssetsPath = Path.Combine(_host.dataFolder, "no-package");
        VClientSetting.instance = null;
        Assert.Empty(VClientSetting.instance.bundleFolders);
        Assert.Single(_host.Lines(LogLevel.Error));

        // Parse itself returns null for broken JSON and logs a second error.
        Assert.Null(VClientSetting.Parse("{\"_bundleFolders\":[", "broken.json"));
        Assert.Equal(2, _host.Lines(LogLevel.Error).Count);
    }
}
