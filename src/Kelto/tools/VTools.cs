using System.Globalization;
using System.Reflection;
using System.Text;
using Engine.Core;
using Engine.Device;
using Engine.Scene;

namespace Kelto;

/// <summary>
/// The framework's shared helpers: the bundle-folder rules of asset short paths, scene-object
/// layers and names, directories, the MD5 digest of the cloud archive, and small list helpers.
/// </summary>
public static class VTools
{
    /// <summary>The configured bundle folder that <paramref name="configPath"/> lies in; an error text when none.</summary>
    public static string GetManifestFolderName(string configPath)
    {
        int index = FindFolder(configPath);
        return index >= 0 ? VClientSetting.instance.bundleFolders[index] : UnknownFolder(configPath);
    }

    /// <summary><paramref name="configPath"/> without its bundle folder and the "/" after it; an error text when no folder matches.</summary>
    public static string GetBundleNameByShortPath(string configPath)
    {
        int index = FindFolder(configPath);
        return index >= 0 ? configPath.Substring(VClientSetting.instance.bundleFolders[index].Length + 1) : UnknownFolder(configPath);
    }

    /// <summary>Sets the layer of <paramref name="o"/> and, with <paramref name="recurrence"/>, of everything below it, inactive objects included.</summary>
    public static void SetLayer(GameObject o, int layer, bool recurrence = true)
    {
        if (o == null) return;
        o.layer = layer;
        if (!recurrence) return;
        var transform = o.transform;
        for (int i = 0; i < transform.childCount; i++) SetLayer(transform.GetChild(i).gameObject, layer, true);
    }

    /// <summary>The names from the root down to <paramref name="transform"/>, joined by "/"; empty for none.</summary>
    public static string GetHierarchyInfo(Transform transform)
    {
        if (transform == null) return string.Empty;
        var names = new List<string>();
        for (var t = transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="input"/>, as 32 upper-case hexadecimal digits.</summary>
    public static string CalculateMD5Hash(string input)
    {
        return Convert.ToHexString(Engine.Assets.Bundles.Md5.HashData(Encoding.UTF8.GetBytes(input ?? string.Empty)));
    }

    /// <summary>
    /// Creates every missing directory of <paramref name="path"/>; a path with a file extension
    /// names a file, whose folder is created. False (logged) when a directory cannot be created.
    /// </summary>
    public static bool CreateDirectory(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        string normalised = path.Replace("\\\\", "/").Replace("\\", "/");
        if (Path.HasExtension(normalised))
        {
            int slash = normalised.LastIndexOf('/');
            normalised = slash >= 0 ? normalised.Substring(0, slash + 1) : string.Empty;
        }

        string prefix;
        string rest;
        int firstSlash = normalised.IndexOf('/');
        if (normalised.Contains(':'))
        {
            prefix = firstSlash >= 0 ? normalised.Substring(0, firstSlash) : normalised;
            rest = firstSlash >= 0 ? normalised.Substring(firstSlash + 1) : string.Empty;
        }
        else if (normalised.Contains("./") && firstSlash >= 0)
        {
            prefix = normalised.Substring(0, firstSlash + 1);
            rest = normalised.Substring(firstSlash + 1);
        }
        else if (normalised.StartsWith("/", StringComparison.Ordinal))
        {
            prefix = "/";
            rest = normalised.Substring(1);
        }
        else
        {
            prefix = string.Empty;
            rest = normalised;
        }

        try
        {
            var segments = rest.Split('/', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < segments.Length; i++)
            {
                if (prefix.Length == 0 || prefix.EndsWith("/", StringComparison.Ordinal)) prefix += segments[i];
                else prefix += "/" + segments[i];
                if (!Directory.Exists(prefix)) Directory.CreateDirectory(prefix);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("创建目录失败 " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Deletes <paramref name="dir"/> with everything in it, when it exists.</summary>
    public static void CleanDirectory(string dir)
    {
        try
        {
            if (!string.IsNullOrEmpty(dir) && Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (Exception e)
        {
            Log.Error("删除目录失败 " + dir + ": " + e.Message);
        }
    }

    /// <summary>Copies <paramref name="source"/> with all its subdirectories into <paramref name="dest"/>, overwriting files.</summary>
    public static void CopyDirectory(string source, string dest)
    {
        try
        {
            Directory.CreateDirectory(source);
            Directory.CreateDirectory(dest);
            foreach (var file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(dest, Path.GetFileName(file)), true);
            foreach (var sub in Directory.GetDirectories(source)) CopyDirectory(sub, Path.Combine(dest, Path.GetRelativePath(source, sub)));
        }
        catch (Exception e)
        {
            Log.Error("复制目录失败 " + source + " -> " + dest + ": " + e.Message);
        }
    }

    /// <summary>Copies the files directly inside <paramref name="sourceDir"/> into <paramref name="destDir"/>, overwriting.</summary>
    public static void CopyFile(string sourceDir, string destDir)
    {
        try
        {
            if (!Directory.Exists(sourceDir)) return;
            Directory.CreateDirectory(destDir);
            foreach (var file in Directory.GetFiles(sourceDir)) File.Copy(file, Path.Combine(destDir, Path.GetRelativePath(sourceDir, file)), true);
        }
        catch (Exception e)
        {
            Log.Error("复制文件失败 " + sourceDir + " -> " + destDir + ": " + e.Message);
        }
    }

    /// <summary>Opens the player's mail program with a message to <paramref name="addressee"/>.</summary>
    public static void GotoEmail(string addressee, string title, string body)
    {
        string text = string.Format("mailto:{0}?subject={1}&body={2}", addressee, title, body);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            Log.Error("邮件地址无效 " + text);
            return;
        }
        Application.OpenURL(uri.AbsoluteUri);
    }

    /// <summary>A new list holding a snapshot of <paramref name="items"/>, to walk while the source changes.</summary>
    public static List<T> ToDynList<T>(IEnumerable<T> items) => items == null ? new List<T>() : new List<T>(items);

    // A path lies in a folder only when the folder name is followed by "/", so "ui" does not claim "uiextra/...".
    private static int FindFolder(string configPath)
    {
        if (string.IsNullOrEmpty(configPath)) return -1;
        var folders = VClientSetting.instance.bundleFolders;
        for (int i = 0; i < folders.Length; i++)
        {
            var folder = folders[i];
            if (string.IsNullOrEmpty(folder)) continue;
            if (configPath.Length > folder.Length && configPath[folder.Length] == '/' &&
                configPath.StartsWith(folder, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    private static string UnknownFolder(string configPath)
    {
        string message = "资源配置路径 path:" + configPath + " 不在任何已配置的资源文件夹中!";
        Log.Error(message);
        return message;
    }

    // ---- language texts ----

    private static readonly Dictionary<SystemLanguage, FieldInfo> _languageColumns = new();

    /// <summary>The text of <paramref name="key"/> in the current language, formatted with <paramref name="args"/> when there are any.</summary>
    public static string GetLanguageText(int key, params object[] args) => GetLanguageText(key, SystemLanguage.Unknown, args);

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/> (Unknown: the current language); empty when the table has no such row.</summary>
    public static string GetLanguageText(int key, SystemLanguage language, params object[] args)
    {
        var row = V.SheetData<TextSheetData>(string.Empty).GetRowData(key);
        if (row == null) return string.Empty;
        if (language == SystemLanguage.Unknown) language = CurrentLanguage();
        var text = GetLanguageText(row, language);
        if (args == null || args.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException e)
        {
            // A translation with a broken placeholder still shows its words rather than nothing.
            Log.Error("文本 " + key + " 格式错误: " + e.Message);
            return text;
        }
    }

    /// <summary>The text of a Text row in <paramref name="language"/>: the column named like the language in lower case.</summary>
    public static string GetLanguageText(TextRowData textRowData, SystemLanguage language)
    {
        if (textRowData == null) return string.Empty;
        if (language == SystemLanguage.ChineseSimplified) language = SystemLanguage.Chinese;
        var column = LanguageColumn(language);
        if (column == null)
        {
            Log.Error(textRowData.GetType().FullName + " 不包含 " + language.ToString().ToLowerInvariant() + " 属性!");
            return string.Empty;
        }
        return column.GetValue(textRowData) as string ?? string.Empty;
    }

    private static SystemLanguage CurrentLanguage() => V.GameConfig()?.currentLanguage ?? SystemLanguage.English;

    private static FieldInfo LanguageColumn(SystemLanguage language)
    {
        lock (_languageColumns)
        {
            if (_languageColumns.TryGetValue(language, out var cached)) return cached;
            var field = typeof(TextRowData).GetField(language.ToString().ToLowerInvariant(), BindingFlags.Public | BindingFlags.Instance);
            if (field != null && field.FieldType != typeof(string)) field = null;
            _languageColumns[language] = field;
            return field;
        }
    }

    /// <summary>Orders two table rows by key, ascending.</summary>
    public static int SortVRowDataByKey(VRowData a, VRowData b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a == null) return -1;
        if (b == null) return 1;
        return a.key.CompareTo(b.key);
    }
}
