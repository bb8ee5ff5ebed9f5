using System.Collections;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A value a template gives a field, ready to be produced for each new copy: constants are read once,
/// lists are made fresh each time, assets are looked up in the store and references point into the
/// copy being built.
/// </summary>
internal abstract class TemplateValue
{
    /// <summary>Where the value is written, for error messages.</summary>
    public DataNode source;

    /// <summary>The member it is for ("Probe.peer"), for error messages.</summary>
    public string owner;

    /// <summary>The value for one copy; throws <see cref="TemplateLoadException"/> when it cannot be had.</summary>
    public abstract object Produce(TemplateBuild build);
}

/// <summary>A value that is the same for every copy (numbers, strings, vectors, colours, enums).</summary>
internal sealed class ConstantValue : TemplateValue
{
    public object value;

    public override object Produce(TemplateBuild build) => value;
}

/// <summary>An array or list, built fresh for each copy so copies never share one.</summary>
internal sealed class ListValue : TemplateValue
{
    public Type collectionType;
    public Type elementType;
    public List<TemplateValue> items = new();

    public override object Produce(TemplateBuild build)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i].Produce(build), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(collectionType);
        for (int i = 0; i < items.Count; i++) list.Add(items[i].Produce(build));
        return list;
    }
}

/// <summary>
/// A plain value made of members (a colour block, a particle module): a fresh instance for each copy,
/// its members set like a component's. The type is the member's declared type, never named by the file.
/// </summary>
internal sealed class CompositeValue : TemplateValue
{
    public Type type;
    public readonly List<(DataMember member, TemplateValue value)> members = new();

    public override object Produce(TemplateBuild build)
    {
        var instance = Activator.CreateInstance(type);
        foreach (var (member, value) in members)
        {
            try
            {
                member.SetValue(instance, value.Produce(build));
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                throw new TemplateLoadException(value.source, $"{owner}.{member.name} refused the value: {e.InnerException?.Message ?? e.Message}");
            }
        }
        return instance;
    }
}

/// <summary>An asset of the store by path ("ui/coin.png", "ui/main.atlas.json#coin").</summary>
internal sealed class AssetValue : TemplateValue
{
    public string path;
    public Type assetType;

    public override object Produce(TemplateBuild build)
    {
        var asset = AssetStore.Load(path, assetType);
        if (asset == null) throw new TemplateLoadException(source, $"{owner}: asset '{path}' ({assetType.Name}) could not be loaded");
        return asset;
    }
}

/// <summary>An object of the same template, or one of its components, found once the tree is built.</summary>
internal sealed class ReferenceValue : TemplateValue
{
    public const int GAME_OBJECT = -1;
    public const int TRANSFORM = -2;

    public string path;
    public string componentName;
    public Type wantedType;
    /// <summary>Filled when the whole file has been read.</summary>
    public TemplateNode target;
    public int componentIndex;

    public override object Produce(TemplateBuild build)
    {
        var go = build.objects[target.index];
        return componentIndex switch
        {
            GAME_OBJECT => go,
            TRANSFORM => go.transform,
            _ => build.components[target.index][componentIndex],
        };
    }
}

/// <summary>The objects and components of one copy being built, by template node.</summary>
internal sealed class TemplateBuild
{
    public GameObject[] objects;
    public Component[][] components;
}
