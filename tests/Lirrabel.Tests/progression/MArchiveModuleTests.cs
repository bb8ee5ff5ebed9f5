/*
 * Tests how MArchiveModule.Restore turns the stored text into a record, and what happens to text
 * it cannot read. Restore takes the time as an argument and hands back the key of a backup, or
 * null when none was made, so most tests fix the time and know the key beforehand. An unreadable
 * text is copied to that key, logged, and answered with a new default record. The last test goes
 * through a real MEntry to show that the entry uses the same path.
 */
using Engine.Core;
using Engine.Scene;
using Engine.Storage;
using Kelto;

namespace Lirrabel.Tests.progression;

public class MArchiveModuleTests : IDisposable
{
    /// <summary>
    /// Fixed so that the stamp at the end of BACKUP_KEY, year to day and then hour to second, can
    /// be written out as a constant.
    /// </summary>
    private static readonly DateTime FOUND_AT = new(2026, 12, 23, 20, 15, 30);
    /// <summary>
    /// Spelled out instead of built from the module's constants, so a change to the archive key,
    /// the suffix or the stamp format shows up as a failure.
    /// </summary>
    private const string BACKUP_KEY = "Archive_Data_h2j34v5mnb2v34j6876hlb4523hf6_unreadable_20261223-201530";

    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("{\"_request_asset_batch_index\":3", true)]   // cut short by a crash
    [InlineData("not a record at all", true)]
    [InlineData("[1,2,3]", true)]
    [InlineData("{\"_request_asset_batch_index\":3}", false)]
    // Well-formed, but a value does not fit its field: read leniently it would become a default and be saved so.
    [InlineData("{\"allLevelDynamicData\":{\"dynamicDataList\":[{\"_key\":1,\"_isPass\":true,\"_star\":3},{\"_key\":2,\"_isPass\":true,\"_star\":\"3\"}]}}", true)]
    [InlineData("{\"_itemDataList\":\"1:20~2:5\"}", true)]
    [InlineData("{\"_mahjongStyle\":\"10002\"}", true)]
    [InlineData("{\"_request_asset_batch_index\":2.5}", true)]
    [InlineData("{\"allLevelDynamicData\":null}", true)]
    public void An_unreadable_record_is_kept_under_a_stamped_key_before_anything_can_overwrite_it(string stored, bool unreadable)
    {
        PlayerPrefs.SetString(VArchiveModule.ARCHIVE_KEY, stored);

        var record = MArchiveModule.Restore(FOUND_AT, out string backupKey);

        Assert.NotNull(record);
        if (!unreadable)
        {
            // The one readable case: the stored 3 arrives in the record, no backup is made and
            // nothing is logged as an error.
            Assert.Null(backupKey);
            Assert.Equal(3, record.request_asset_batch_index);
            Assert.Empty(_host.Lines(LogLevel.Error));
            return;
        }
        Assert.Equal(BACKUP_KEY, backupKey);
        // The new record starts from defaults and takes nothing over from the damaged text, not
        // even the 3 that the first case still shows.
        Assert.Equal(0, record.request_asset_batch_index);
        // The log line ends with the complete stored text, so the log is a second place to recover
        // it from.
        Assert.Contains(_host.Lines(LogLevel.Error), l => l.StartsWith("整个存档丢失 error:", StringComparison.Ordinal) && l.EndsWith(",json:" + stored, StringComparison.Ordinal));
        Assert.Contains(_host.Lines(LogLevel.Warning), l => l.Contains(BACKUP_KEY));

        // This overwrites the main key, which is the moment the old text would be lost without the
        // backup. The backup is therefore read after it.
        record.SaveAll();
        Assert.Equal(record.ToArchiveJson(), PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY));
        // The backup reached the file, not just memory: a fresh read of the store still has it.
        Assert.Contains(BACKUP_KEY, File.ReadAllText(PlayerPrefs.filePath));
        Assert.Equal(stored, PlayerPrefs.GetString(BACKUP_KEY));
    }

    /// <summary>
    /// The second value is the path to the misfit, with list positions counted from zero: [1] is
    /// the item with _key 2, whose _star is text instead of a number.
    /// </summary>
    [Theory]
    [InlineData("{\"allLevelDynamicData\":{\"dynamicDataList\":[{\"_key\":1},{\"_key\":2,\"_star\":\"3\"}]}}", "allLevelDynamicData.dynamicDataList[1]._star (Int32)")]
    [InlineData("{\"_itemDataList\":\"1:20\"}", "_itemDataList (List<MItemData>)")]
    public void The_log_names_the_value_that_does_not_fit(string stored, string named)
    {
        PlayerPrefs.SetString(VArchiveModule.ARCHIVE_KEY, stored);

        MArchiveModule.Restore(FOUND_AT, out _);

        // The replacement turns "_itemDataList (List<MItemData>)" into "_itemDataList does not fit
        // its type (List<MItemData>)", the wording used in the log.
        Assert.Contains(_host.Lines(LogLevel.Error), l => l.Contains("the value of " + named.Replace(" (", " does not fit its type ("), StringComparison.Ordinal));
    }

    [Fact]
    public void Two_unreadable_records_in_the_same_second_keep_both_texts()
    {
        PlayerPrefs.SetString(VArchiveModule.ARCHIVE_KEY, "{broken one");
        MArchiveModule.Restore(FOUND_AT, out string first);
        PlayerPrefs.SetString(VArchiveModule.ARCHIVE_KEY, "{broken two");
        // The same time gives the same stamp, so the second backup must find another key, here the
        // first one with "-2" added.
        MArchiveModule.Restore(FOUND_AT, out string second);

        Assert.Equal(BACKUP_KEY, first);
        Assert.Equal(BACKUP_KEY + "-2", second);
        Assert.Equal("{broken one", PlayerPrefs.GetString(first));
        Assert.Equal("{broken two", PlayerPrefs.GetString(second));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_stored_text_gives_a_new_record_and_keeps_nothing(string stored)
    {
        // For null the key is not written at all, which is the state of a first start.
        if (stored != null) PlayerPrefs.SetString(VArchiveModule.ARCHIVE_KEY, stored);

        var record = MArchiveModule.Restore(FOUND_AT, out string backupKey);

        Assert.NotNull(record);
        Assert.Null(backupKey);
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_entry_restores_the_record_it_registers_and_names_the_backup_of_an_unreadable_one()
    {
        PlayerPrefs.SetString(VArchiveModule.ARCHIVE_KEY, "{\"_request_asset_batch_index\":");
        PlayerPrefs.Save();

        var entry = new GameObject("Entry").AddComponent<MEntry>();
        _host.UntilInitialised();

        // The entry stamps the key with the real clock, so only the part before the stamp can be
        // compared.
        Assert.StartsWith(VArchiveModule.ARCHIVE_KEY + MArchiveModule.UNREADABLE_SUFFIX, entry.archiveBackupKey);
        Assert.Equal("{\"_request_asset_batch_index\":", PlayerPrefs.GetString(entry.archiveBackupKey));
        Assert.Same(entry.GetModule<MArchiveModule>(), V.ArchiveModule());
    }
}
