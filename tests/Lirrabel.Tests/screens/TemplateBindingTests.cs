using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// Every panel and list item template of the content, taken from the committed package through
/// the pools as the screens take them: it loads (its atlases resolve), carries the view class
/// named after it, and that view finds every one of its elements.
/// </summary>
public sealed class TemplateBindingTests : IDisposable
{
    // Items whose screen reads their root's own components, not a view.
    private static readonly string[] _withoutView = { "route_item", "effect_mahjong_eliminate_item", "effect_stick_star_item" };

    private readonly PackageLaunch _launch = new();

    public void Dispose() => _launch.Dispose();

    private static string ContentTemplates([CallerFilePath] string thisFile = "") =>
        Path.Combine(Path.GetDirectoryName(PackageLaunch.RepositoryPackage(thisFile)), "content", "templates");

    /// <summary>"shop_panel" is bound by ShopPanelView, "level_arrow_item" by LevelArrowItemView.</summary>
    private static string ViewClassOf(string template)
    {
        var words = template.Split('_');
        for (int i = 0; i < words.Length; i++) words[i] = char.ToUpperInvariant(words[i][0]) + words[i][1..];
        return string.Concat(words) + "View";
    }

    private GameObject Instance(VMultInstancePool pool, string shortPath)
    {
        bool back = false;
        pool.GetAsset(shortPath, (path, asset, args) => back = true, Array.Empty<object>());
        _launch.host.FramesUntil(() => back, shortPath);
        return pool.GetInstance(shortPath);
    }

    [Fact]
    public void Every_panel_and_item_template_loads_and_its_view_finds_every_element()
    {
        GameBoot.RegisterComponentTypes();
        _launch.Launch();
        var failures = new List<string>();
        int checkedTemplates = 0;
        foreach (var (folder, kind, pool) in new (string, EUIAsset, VMultInstancePool)[]
                 {
                     ("uipanels", EUIAsset.Panel, V.Pool<VPanelPool>()),
                     ("uicomponents", EUIAsset.Component, V.Pool<VComponentPool>()),
                 })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(ContentTemplates(), folder), "*.template.json"))
            {
                string name = Path.GetFileName(file)[..^".template.json".Length];
                checkedTemplates++;
                var go = Instance(pool, MUIModule.GetUIAssetShortPath(name, kind));
                if (go == null)
                {
                    failures.Add(name + ": not made from the package");
                    continue;
                }
                var view = go.GetComponent<VView>();
                if (view == null)
                {
                    if (Array.IndexOf(_withoutView, name) < 0) failures.Add(name + ": no view on its root");
                    continue;
                }
                if (view.GetType().Name != ViewClassOf(name)) failures.Add(name + ": bound by " + view.GetType().Name + ", not " + ViewClassOf(name));
                int errorsBefore = _launch.host.Lines(LogLevel.Error).Count;
                if (!ViewBinder.Bind(view, go, name)) failures.Add(name + ": " + string.Join(" | ", _launch.host.Lines(LogLevel.Error).Skip(errorsBefore)));
                // A field whose kind is not a registered component is skipped by the binder: it must not stay empty either.
                foreach (var field in view.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                {
                    bool element = field.FieldType == typeof(GameObject) || typeof(Component).IsAssignableFrom(field.FieldType);
                    if (element && field.GetValue(view) == null) failures.Add(name + ": " + field.Name + " is empty");
                }
            }
        }
        Assert.True(checkedTemplates >= 2, "no templates found under " + ContentTemplates());
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
