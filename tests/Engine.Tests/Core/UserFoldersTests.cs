/*
 * Checks that the data, cache and state paths are built from one plain folder name, and that the
 * data path falls back to a default while none is set; since that path is static, Dispose restores
 * it after each test.
 */
using Engine.Core;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>The per-user folders are named by the program; the engine alone names none of a product's.</summary>
public sealed class UserFoldersTests : IDisposable
{
    private readonly string _previous = Application.persistentDataPath;

    public void Dispose() => Application.persistentDataPath = _previous;

    [Fact]
    public void Each_kind_of_folder_is_the_programs_own_folder_inside_the_same_base_folders_as_another_programs()
    {
        var kinds = new Func<string, string>[] { Application.DefaultDataPath, Application.DefaultCachePath, Application.DefaultStatePath };
        foreach (var kind in kinds)
        {
            string mine = kind("my-game"), other = kind("other-game");
            Assert.NotEqual(mine, other);
            Assert.Contains(Path.DirectorySeparatorChar + "my-game", mine);
            // Swapping the name must give the other program's path, so nothing else in the path
            // may depend on the program.
            Assert.Equal(mine.Replace("my-game", "other-game"), other);
        }
        // Only the data path has to end with the name; the loop lets the other two continue below
        // it.
        Assert.EndsWith(Path.DirectorySeparatorChar + "my-game", Application.DefaultDataPath("my-game"));
    }

    [Fact]
    public void Until_the_program_sets_a_data_folder_the_engine_uses_the_unnamed_folder()
    {
        // Null clears the setting, so the next read has to produce the fallback.
        Application.persistentDataPath = null;

        Assert.Equal(Application.DefaultDataPath(Application.UNNAMED_FOLDER_NAME), Application.persistentDataPath);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../elsewhere")] // beside the base folder rather than inside it
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void A_folder_name_that_is_not_one_plain_name_is_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => Application.DefaultDataPath(name));
        Assert.Throws<ArgumentException>(() => Application.DefaultCachePath(name));
        Assert.Throws<ArgumentException>(() => Application.DefaultStatePath(name));
    }
}
