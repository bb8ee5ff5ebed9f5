/*
 * Checks the static helpers for hashing, bundle paths, scene objects, folders, mail links and list
 * snapshots. The helpers read global settings, so the constructor installs a client setting with
 * two bundle folders before each case. File tests work inside the host's data folder, and tests
 * that change process-wide state restore it in a finally block. Failures are mostly observed
 * through the host's log, which is why several tests also assert that no error was written.
 */
using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Kelto.Tests;

public class VToolsTests : IDisposable
{
    private readonly KeltoHost _host = new();

    public VToolsTests()
    {
        // Bundle path lookups compare against these two names. The field initializer has already
        // created the host by the time this runs.
        VClientSetting.instance = VClientSetting.Create("kelto", "lirrabel");
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("麻将存档", "61BDC92E02DA1E0CD0BF33721A276FF4")]
    [InlineData("{\"gold\":10005}", "DDB5BBC1D187F36FA3AB675037CDC891")]
    public void The_digest_is_MD5_of_the_UTF8_bytes_in_upper_case_hex(string input, string digest)
    {
        // The comparison is case-sensitive, so lower-case hex would fail. The non-ASCII input pins
        // the encoding, as other encodings give other bytes and another digest.
        Assert.Equal(digest, VTools.CalculateMD5Hash(input));
    }

    [Theory]
    [InlineData("lirrabel/assets/vbundles/uipanels/balance_panel.prefab", "lirrabel", "assets/vbundles/uipanels/balance_panel.prefab")]
    [InlineData("kelto/assets/vbundles/xlsxassets/level.asset", "kelto", "assets/vbundles/xlsxassets/level.asset")]
    [InlineData("lirrabel//double", "lirrabel", "/double")]
    public void A_short_path_splits_into_its_bundle_folder_and_its_bundle_name(string path, string folder, string bundle)
    {
        // The path is cut at its first slash and nothing is normalized after it, so
        // "lirrabel//double" leaves "/double" as the bundle name.
        Assert.Equal(folder, VTools.GetManifestFolderName(path));
        Assert.Equal(bundle, VTools.GetBundleNameByShortPath(path));
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("keltoextra/assets/a.prefab")]
    [InlineData("other/assets/a.prefab")]
    [InlineData("lirrabel")]
    [InlineData("")]
    public void A_path_outside_every_bundle_folder_is_logged_and_answered_with_the_message(string path)
    {
        // A folder name has to match as a whole segment followed by a slash: "keltoextra/..."
        // fails although it begins with "kelto", and so does "lirrabel" alone. The helpers do not
        // throw; they return the logged message, so a caller cannot detect failure by testing for
        // null.
        string folder = VTools.GetManifestFolderName(path);
        string bundle = VTools.GetBundleNameByShortPath(path);

        Assert.StartsWith("资源配置路径 path:" + path, folder);
        Assert.Equal(folder, bundle);
        // Each call logs its own error, hence two equal lines.
        Assert.Equal(new[] { folder, bundle }, _host.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_transform_pool_path_lies_in_the_first_bundle_folder()
    {
        Assert.Equal("kelto/我是[特批]的TransfromPool允许的假资源地址~", VDefine.GAMEOBJECT_POOL_ASSET);
        Assert.Equal("kelto", VTools.GetManifestFolderName(VDefine.GAMEOBJECT_POOL_ASSET));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetLayer_reaches_every_descendant_inactive_ones_included_only_when_recursive(bool recurrence)
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        var grandChild = new GameObject("GrandChild");
        child.transform.SetParent(root.transform);
        grandChild.transform.SetParent(child.transform);
        // The child is deactivated before the call, so the recursive case proves that inactive
        // objects and what lies below them are reached too.
        child.SetActive(false);

        VTools.SetLayer(root, VDefine.Layer_UI, recurrence);
        // A null root has to be ignored, since an exception here would fail the test.
        VTools.SetLayer(null, VDefine.Layer_UI);

        Assert.Equal(VDefine.Layer_UI, root.layer);
        int expected = recurrence ? VDefine.Layer_UI : VDefine.Layer_Default;
        Assert.Equal(expected, child.layer);
        Assert.Equal(expected, grandChild.layer);
    }

    [Fact]
    public void The_hierarchy_info_names_the_path_from_the_root()
    {
        var root = new GameObject("Entry");
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("MHomePanel");
        canvas.transform.SetParent(root.transform);
        panel.transform.SetParent(canvas.transform);

        Assert.Equal("Entry/Canvas/MHomePanel", VTools.GetHierarchyInfo(panel.transform));
        Assert.Equal("Entry", VTools.GetHierarchyInfo(root.transform));
        // A null transform gives an empty string and not an exception.
        Assert.Equal(string.Empty, VTools.GetHierarchyInfo(null));
    }

    [Theory]
    [InlineData("/cache/bundles/ui", "cache/bundles/ui", null)]
    [InlineData("\\cache\\bundles\\ui", "cache/bundles/ui", null)]
    [InlineData("\\\\cache\\\\bundles", "cache/bundles", null)]
    [InlineData("/cache/bundles/level.asset", "cache/bundles", "cache/bundles/level.asset")]
    [InlineData("//cache///deep//", "cache/deep", null)]
    public void CreateDirectory_makes_every_missing_folder_and_never_the_file(string tail, string created, string notCreated)
    {
        string root = _host.dataFolder;
        // Rewrites the root with the separator used in the tail, so a backslash case is a
        // backslash path throughout and not a mixture.
        string path = root.Replace("/", tail.Contains('\\') ? "\\" : "/") + tail;

        Assert.True(VTools.CreateDirectory(path));

        // A last segment with an extension is taken as a file name: "/cache/bundles/level.asset"
        // creates cache/bundles and stops there. Repeated separators count as one, so
        // "//cache///deep//" gives cache/deep.
        Assert.True(Directory.Exists(Path.Combine(root, created)));
        if (notCreated != null) Assert.False(Directory.Exists(Path.Combine(root, notCreated)));
    }

    [Theory]
    [InlineData("./cache/inner", "cache/inner")]
    [InlineData(".\\cache\\inner\\bundle.manifest", "cache/inner")]
    [InlineData("cache/plain", "cache/plain")]
    public void CreateDirectory_works_relative_to_the_current_folder(string path, string created)
    {
        // The current folder belongs to the whole process. Left unrestored, it would make later
        // relative paths resolve inside this test's data folder.
        string previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _host.dataFolder;
        try
        {
            Assert.True(VTools.CreateDirectory(path));
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
        Assert.True(Directory.Exists(Path.Combine(_host.dataFolder, created)));
        Assert.False(File.Exists(Path.Combine(_host.dataFolder, created, "bundle.manifest")));
        // The file name must not turn into a folder either, which the File.Exists check alone
        // would miss.
        Assert.False(Directory.Exists(Path.Combine(_host.dataFolder, created, "bundle.manifest")));
    }

    [Fact]
    public void Copying_a_directory_copies_its_whole_tree_and_CopyFile_only_its_own_files()
    {
        string source = Path.Combine(_host.dataFolder, "source");
        Directory.CreateDirectory(Path.Combine(source, "sub", "deeper"));
        File.WriteAllText(Path.Combine(source, "top.txt"), "top");
        File.WriteAllText(Path.Combine(source, "sub", "mid.txt"), "mid");
        File.WriteAllText(Path.Combine(source, "sub", "deeper", "low.txt"), "low");
        string tree = Path.Combine(_host.dataFolder, "tree");
        string flat = Path.Combine(_host.dataFolder, "flat");
        // The flat target exists beforehand and holds an older top.txt, so the copy has to
        // overwrite it. The tree target is not created here, which leaves that to CopyDirectory.
        Directory.CreateDirectory(flat);
        File.WriteAllText(Path.Combine(flat, "top.txt"), "old");

        VTools.CopyDirectory(source, tree);
        VTools.CopyFile(source, flat);

        Assert.Equal("top", File.ReadAllText(Path.Combine(tree, "top.txt")));
        Assert.Equal("mid", File.ReadAllText(Path.Combine(tree, "sub", "mid.txt")));
        Assert.Equal("low", File.ReadAllText(Path.Combine(tree, "sub", "deeper", "low.txt")));
        Assert.Equal("top", File.ReadAllText(Path.Combine(flat, "top.txt")));
        Assert.False(Directory.Exists(Path.Combine(flat, "sub")));
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    [Fact]
    public void Cleaning_a_directory_removes_it_with_its_contents_and_a_missing_one_is_no_error()
    {
        string dir = Path.Combine(_host.dataFolder, "bundles");
        Directory.CreateDirectory(Path.Combine(dir, "inner"));
        File.WriteAllText(Path.Combine(dir, "inner", "a.bundle"), "x");

        VTools.CleanDirectory(dir);
        // The second call meets a folder that is already gone and must neither throw nor log an
        // error.
        VTools.CleanDirectory(dir);

        Assert.False(Directory.Exists(dir));
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_email_is_opened_as_an_escaped_mailto_address()
    {
        var opened = new List<string>();
        var previous = Application.urlOpener;
        // Captures the address instead of handing it to the system. The opener is static, so the
        // previous one is put back afterwards.
        Application.urlOpener = opened.Add;
        try
        {
            VTools.GotoEmail("help@lirrabel.example", "Lost coins", "Level 12 ate them");
        }
        finally
        {
            Application.urlOpener = previous;
        }
        // Spaces must become %20 and not a plus sign, while the address before the question mark
        // keeps its @ unescaped.
        Assert.Equal(new[] { "mailto:help@lirrabel.example?subject=Lost%20coins&body=Level%2012%20ate%20them" }, opened);
    }

    [Fact]
    public void A_dynamic_list_is_a_snapshot_that_survives_changes_to_its_source()
    {
        var uses = new Dictionary<string, int> { ["a"] = 0, ["b"] = 2, ["c"] = 0 };
        // The loop walks the copied keys, so entries can be removed from the dictionary on the
        // way: "a" and "c" have a count of 0 and go, "b" with 2 stays.
        foreach (var key in VTools.ToDynList(uses.Keys))
        {
            if (uses[key] == 0) uses.Remove(key);
        }
        Assert.Equal(new[] { "b" }, uses.Keys);
        // A null source gives an empty list. The type argument is spelled out because null offers
        // nothing to infer it from.
        Assert.Empty(VTools.ToDynList<int>(null));
    }
}
