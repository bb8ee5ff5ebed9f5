using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Kelto;

/// <summary>
/// The game's table types. Each is registered as a data asset under its class name as soon as the
/// framework is loaded, so a table file delivered by any route (package, content server, tests)
/// can be read into its own type.
/// </summary>
public static class VSheetDataTypes
{
    /// <summary>Every table type, in alphabetical order of its name.</summary>
    public static readonly IReadOnlyList<Type> all = new[]
    {
        typeof(AudioSheetData),
        typeof(ChapterSheetData),
        typeof(Collection_patchSheetData),
        typeof(ConstanceSheetData),
        typeof(EffectSheetData),
        typeof(GuideSheetData),
        typeof(ItemSheetData),
        typeof(LayoutSheetData),
        typeof(LevelSheetData),
        typeof(Mahjong_skinSheetData),
        typeof(ProductSheetData),
        typeof(RouteSheetData),
        typeof(TextSheetData),
    };

    /// <summary>The table type whose name is <paramref name="tableName"/> + "SheetData" ("Level"), or none.</summary>
    public static Type ForTable(string tableName)
    {
        if (string.IsNullOrEmpty(tableName)) return null;
        string typeName = tableName + "SheetData";
        for (int i = 0; i < all.Count; i++)
        {
            if (string.Equals(all[i].Name, typeName, StringComparison.Ordinal)) return all[i];
        }
        return null;
    }

    /// <summary>The row type a table type holds (the argument of its <see cref="VSheetData{T}"/> base), or none.</summary>
    public static Type RowTypeOf(Type sheetType)
    {
        for (var t = sheetType; t != null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(VSheetData<>)) return t.GetGenericArguments()[0];
        }
        return null;
    }

    /// <summary>Registers every table type with the data-asset registry; repeating it is harmless.</summary>
    public static void Register()
    {
        ScriptableObjectRegistry.Register<AudioSheetData>(nameof(AudioSheetData));
        ScriptableObjectRegistry.Register<ChapterSheetData>(nameof(ChapterSheetData));
        ScriptableObjectRegistry.Register<Collection_patchSheetData>(nameof(Collection_patchSheetData));
        ScriptableObjectRegistry.Register<ConstanceSheetData>(nameof(ConstanceSheetData));
        ScriptableObjectRegistry.Register<EffectSheetData>(nameof(EffectSheetData));
        ScriptableObjectRegistry.Register<GuideSheetData>(nameof(GuideSheetData));
        ScriptableObjectRegistry.Register<ItemSheetData>(nameof(ItemSheetData));
        ScriptableObjectRegistry.Register<LayoutSheetData>(nameof(LayoutSheetData));
        ScriptableObjectRegistry.Register<LevelSheetData>(nameof(LevelSheetData));
        ScriptableObjectRegistry.Register<Mahjong_skinSheetData>(nameof(Mahjong_skinSheetData));
        ScriptableObjectRegistry.Register<ProductSheetData>(nameof(ProductSheetData));
        ScriptableObjectRegistry.Register<RouteSheetData>(nameof(RouteSheetData));
        ScriptableObjectRegistry.Register<TextSheetData>(nameof(TextSheetData));
    }

    // Runs before any framework code does, so no loader can meet a table file before its type is known.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Registration must precede any load, whoever loads first.")]
    internal static void RegisterOnLoad() => Register();
}
