/*
 * Checks how VLaunchManager creates, replaces and reports on the game entry, using a small
 * template instead of the shipped scene. Component types are registered first, then NewManager
 * builds a manager and activates it, and the tests step frames by hand because creation and
 * restart are spread over frames. A restart takes two of them: one in which the old entry goes,
 * and one in which the new entry appears. What survives a restart does so through the archive text
 * in PlayerPrefs, not through the module objects.
 */
using Engine.Assets;
using Engine.Scene;
using Engine.Storage;
using Kelto;

namespace Lirrabel.Tests;

public class VLaunchManagerTests : IDisposable
{
    /// <summary>
    /// One object with one MEntry component, the least that still yields an entry.
    /// </summary>
    private const string ENTRY_TEMPLATE = "{\"name\": \"MEntry\", \"components\": [{\"type\": \"MEntry\"}]}";

    private readonly GameHost _host = new();

    public VLaunchManagerTests() => GameBoot.RegisterComponentTypes();

    public void Dispose() => _host.Dispose();

    private static VLaunchManager NewManager(GameObject startUi)
    {
        var go = new GameObject("Launch");
        // The object stays inactive until the template and picture are set, because activation is
        // what starts the manager. Adding the component to an active object could start it with
        // both fields still empty.
        go.SetActive(false);
        var manager = go.AddComponent<VLaunchManager>();
        manager._entryPrefab = ObjectTemplate.Parse("entry.template.json", ENTRY_TEMPLATE);
        manager._start_ui = startUi;
        go.SetActive(true);
        return manager;
    }

    [Fact]
    public void The_manager_creates_the_entry_after_the_first_frame_and_shows_the_start_picture()
    {
        var picture = new GameObject("start_ui");
        // Starts hidden, so an active picture below can only be the manager's doing.
        picture.SetActive(false);
        var manager = NewManager(picture);

        Assert.True(picture.activeSelf);
        Assert.Null(VEntry.instance);
        _host.Frames(1);
        Assert.NotNull(VEntry.instance);
        Assert.Same(manager.entryInstance, VEntry.instance.gameObject);

        manager.CloseStartUI();
        Assert.False(picture.activeSelf);
    }

    [Fact]
    public void A_restart_saves_destroys_the_entry_and_one_frame_later_a_new_entry_starts_up_with_new_module_caches()
    {
        var manager = NewManager(null);
        _host.Frames(1);
        var oldEntry = _host.UntilInitialised();
        var oldUi = V.UIModule();
        var oldArchive = V.ArchiveModule();
        // A value that differs from the default 0, so it can be recognised in the stored text and
        // again after the restart.
        oldArchive.request_asset_batch_index = 7;

        manager.ReStart(true);

        // Read before another frame runs: the save happens inside ReStart, while the old modules
        // still exist.
        Assert.Contains("\"_request_asset_batch_index\":7", PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY));
        _host.Frames(1);
        Assert.Null(VEntry.instance);
        Assert.True(oldUi.isDestroyed);
        Assert.True(oldArchive.isDestroyed);

        _host.Frames(1);
        var newEntry = VEntry.instance;
        Assert.NotNull(newEntry);
        Assert.NotSame(oldEntry, newEntry);
        // The new entry is caught before its initialisation, so the module checks have to wait for
        // UntilInitialised.
        Assert.Equal(EEntryStage.Created, newEntry.stage);

        _host.UntilInitialised();
        Assert.NotSame(oldUi, V.UIModule());
        Assert.Same(newEntry.GetModule<VUIModule>(), V.UIModule());
        Assert.IsType<MUIModule>(V.UIModule());
        // The module is a new object, so the 7 can only have come back through the stored record.
        Assert.Equal(7, V.ArchiveModule().request_asset_batch_index);
    }

    [Fact]
    public void A_restart_without_saving_leaves_the_stored_record_alone()
    {
        var manager = NewManager(null);
        _host.Frames(1);
        _host.UntilInitialised();
        // Store and running module are made to disagree: 5 after the restart means the stored text
        // was read, 1 would mean the running game had been saved over it.
        PlayerPrefs.SetString(VArchiveModule.ARCHIVE_KEY, "{\"_request_asset_batch_index\":5}");
        V.ArchiveModule().request_asset_batch_index = 1;

        manager.ReStart(false);
        _host.Frames(2);
        _host.UntilInitialised();

        Assert.Equal(5, V.ArchiveModule().request_asset_batch_index);
    }

    [Theory]
    [InlineData(null)]                                                       // no template set
    [InlineData("{\"name\": \"NotAnEntry\", \"components\": []}")]          // a template without the entry
    public void A_template_that_gives_no_entry_is_reported_once_and_not_retried_every_frame(string template)
    {
        var manager = NewManager(null);
        // Replacing the template after activation still works, because the manager does not use it
        // until the first frame.
        manager._entryPrefab = template == null ? null : ObjectTemplate.Parse("broken.template.json", template);

        _host.Frames(10);

        Assert.Null(VEntry.instance);
        Assert.Null(manager.entryInstance);
        // Ten frames and a single error: a retry in each frame would have logged up to ten.
        Assert.Single(_host.Lines(Engine.Core.LogLevel.Error));
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        var first = NewManager(null);
        var second = NewManager(null);
        _host.Frames(2);

        Assert.Same(first, VLaunchManager.instance);
        // Compared with == because the engine's objects answer for having been destroyed through
        // that operator. Assert.Null would look at the bare reference, which this variable still
        // holds.
        Assert.True(second == null);
        Assert.Same(first.entryInstance, VEntry.instance.gameObject);
    }
}
