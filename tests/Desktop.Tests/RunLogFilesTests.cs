/*
 * Checks how run log files are named, ordered and pruned by opening them with made-up start times
 * in a temporary folder. Run opens a file, writes one line and closes it; Files then lists what is
 * left, and LineOf turns each file back into its line, so the order and survival of runs can be
 * compared as plain text.
 */
using Engine.Core;
using Xunit;

namespace Desktop.Tests;

/// <summary>The log file each run writes, and how many of them stay.</summary>
public class RunLogFilesTests : IDisposable
{
    // The game's own: the names in a player's log folder stay what they were.
    private const string PREFIX = Lirrabel.GameProduct.LOG_FILE_PREFIX;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lirrabel-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Open creates the folder, not the constructor, so a test whose calls are refused leaves
        // nothing to delete.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The sink is disposed on return, so the file is closed before a later run may prune it or
    /// LineOf reads it.
    /// </summary>
    private void Run(DateTime startedAt, string line, int keep = RunLogFiles.DEFAULT_KEEP)
    {
        using var sink = RunLogFiles.Open(_folder, PREFIX, keep, startedAt);
        sink.Write(LogLevel.Info, line);
    }

    /// <summary>
    /// Cuts at the first level tag and keeps what follows, dropping whatever precedes it. A file
    /// without that tag makes the index throw, which fails the test.
    /// </summary>
    private static string LineOf(string file) => File.ReadAllText(file).Trim().Split("[info] ", 2)[1];

    [Fact]
    public void Each_run_gets_a_file_of_its_own_and_only_the_newest_few_stay()
    {
        var first = new DateTime(2026, 3, 1, 9, 59, 58);
        // Eight runs with the default keep leave five, runs 3 to 7; the third of them starts at
        // exactly 10:00:00.
        for (int i = 0; i < 8; i++) Run(first.AddSeconds(i), "run " + i);

        var files = RunLogFiles.Files(_folder, PREFIX);
        // Newest first, across a change of minute and hour.
        Assert.Equal(new[] { "run 7", "run 6", "run 5", "run 4", "run 3" }, files.Select(LineOf));
        Assert.All(files, f => Assert.Matches(@"^lirrabel-\d{8}-\d{6}-\d{3}-\d+\.log$", Path.GetFileName(f)));
    }

    [Fact]
    public void Two_runs_in_the_same_millisecond_keep_both_files_and_other_files_are_left_alone()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "mine");
        File.WriteAllText(Path.Combine(_folder, "lirrabel.log"), "not a run file");
        var at = new DateTime(2026, 3, 1, 10, 0, 0);

        Run(at, "first");
        Run(at, "second", keep: 3);
        // Three files now exist and two may stay, so "first" goes: of two runs with the same start
        // time, the one opened later counts as newer.
        Run(at.AddSeconds(1), "third", keep: 2);

        Assert.Equal(new[] { "third", "second" }, RunLogFiles.Files(_folder, PREFIX).Select(LineOf));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_folder, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(_folder, "lirrabel.log")));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_an_io_error_for_the_caller_to_weigh()
    {
        Directory.CreateDirectory(_folder);
        string blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "a file where the folder should be");
        // A regular file stands where a parent folder is needed, so the folder can't be created
        // whatever the user's rights.
        Assert.ThrowsAny<IOException>(() => RunLogFiles.Open(Path.Combine(blocker, "logs"), PREFIX));
    }

    [Fact]
    public void Another_programs_run_files_in_the_same_folder_are_neither_counted_nor_pruned()
    {
        var at = new DateTime(2026, 3, 1, 10, 0, 0);
        for (int i = 0; i < 3; i++)
        {
            using var other = RunLogFiles.Open(_folder, "tool-", startedAt: at.AddSeconds(i));
            other.Write(LogLevel.Info, "tool " + i);
        }

        Run(at.AddSeconds(10), "game", keep: 1);
        // With keep at 1 this removes "game" alone; had the prefix not been respected, the three
        // older tool files would have gone as well.
        Run(at.AddSeconds(11), "game again", keep: 1);

        Assert.Equal(new[] { "game again" }, RunLogFiles.Files(_folder, PREFIX).Select(LineOf));
        Assert.Equal(new[] { "tool 2", "tool 1", "tool 0" }, RunLogFiles.Files(_folder, "tool-").Select(LineOf));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("*")]      // would find, and prune, every program's files
    [InlineData("../up-")] // would write beside the folder
    [InlineData("a/b-")]
    public void A_prefix_that_is_no_plain_start_of_a_file_name_is_refused(string prefix)
    {
        // Open and Files must both refuse the prefix, and Open before it creates the folder, as
        // the last check shows.
        Assert.Throws<ArgumentException>(() => RunLogFiles.Open(_folder, prefix));
        Assert.Throws<ArgumentException>(() => RunLogFiles.Files(_folder, prefix));
        Assert.False(Directory.Exists(_folder), "nothing is made for a refused prefix");
    }
}
