using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// The component types that templates, scenes and view bindings may name. Only types registered
/// here can be created from data: a template may come from a content server, so a type name in a
/// file is never looked up among the loaded assemblies. Names ignore case ("Image", "image").
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> _byName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<Type, string> _byType = new();
    private static readonly object _gate = new();
    private static bool _engineTypesRegistered;

    /// <summary>Makes <typeparamref name="T"/> creatable from data under <paramref name="typeName"/>.</summary>
    public static bool Register<T>(string typeName) where T : Component, new() => Register(typeof(T), typeName);

    /// <summary>Registers a component type by its <see cref="Type"/>; false (logged) when the name is taken by another type.</summary>
    public static bool Register(Type type, string typeName)
    {
        if (type == null || string.IsNullOrWhiteSpace(typeName) || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract ||
            type.GetConstructor(Type.EmptyTypes) == null || typeof(Transform).IsAssignableFrom(type))
        {
            Log.Error($"ComponentRegistry: '{typeName}' ({type?.Name ?? "null"}) is not a component type that can be created");
            return false;
        }
        lock (_gate)
        {
            if (_byName.TryGetValue(typeName, out var existing) && existing != type)
            {
                Log.Error($"ComponentRegistry: '{typeName}' is already {existing.FullName}");
                return false;
            }
            _byName[typeName] = type;
            _byType.TryAdd(type, typeName);
            version++;
            return true;
        }
    }

    /// <summary>Changes whenever a name is registered, so tables built from the registry know to rebuild.</summary>
    internal static int version { get; private set; }

    /// <summary>The type registered under this name, after making sure the engine's own types are in.</summary>
    public static bool TryGetType(string typeName, out Type type)
    {
        RegisterEngineTypes();
        lock (_gate)
        {
            type = null;
            return typeName != null && _byName.TryGetValue(typeName, out type);
        }
    }

    /// <summary>The name a type was first registered under, or null.</summary>
    public static string GetName(Type type)
    {
        RegisterEngineTypes();
        lock (_gate) return type != null && _byType.TryGetValue(type, out var n) ? n : null;
    }

    public static bool IsRegistered(string typeName) => TryGetType(typeName, out _);

    /// <summary>
    /// Registers the engine's component types (once). Each is named by its C# type here, so nothing a
    /// file says can widen the set.
    /// </summary>
    public static void RegisterEngineTypes()
    {
        lock (_gate)
        {
            if (_engineTypesRegistered) return;
            _engineTypesRegistered = true;
        }
        // Cameras, canvases and their helpers.
        Register<Engine.UI.Camera>("Camera");
        Register<Engine.UI.Canvas>("Canvas");
        Register<Engine.UI.CanvasScaler>("CanvasScaler");
        Register<Engine.UI.CanvasGroup>("CanvasGroup");
        Register<Engine.UI.GraphicRaycaster>("GraphicRaycaster");
        Register<Engine.UI.EventSystem>("EventSystem");
        // What draws.
        Register<Engine.UI.Image>("Image");
        Register<Engine.UI.RawImage>("RawImage");
        Register<Engine.UI.Text>("Text");
        Register<Engine.UI.SpriteRenderer>("SpriteRenderer");
        Register<Engine.UI.Mask>("Mask");
        Register<Engine.UI.RectMask2D>("RectMask2D");
        Register<Engine.UI.Shadow>("Shadow");
        Register<Engine.UI.Outline>("Outline");
        // What the player touches.
        Register<Engine.UI.Selectable>("Selectable");
        Register<Engine.UI.Button>("Button");
        Register<Engine.UI.Toggle>("Toggle");
        Register<Engine.UI.ToggleGroup>("ToggleGroup");
        Register<Engine.UI.Slider>("Slider");
        Register<Engine.UI.ScrollRect>("ScrollRect");
        Register<Engine.UI.Scrollbar>("Scrollbar");
        // Layout.
        Register<Engine.UI.HorizontalLayoutGroup>("HorizontalLayoutGroup");
        Register<Engine.UI.VerticalLayoutGroup>("VerticalLayoutGroup");
        Register<Engine.UI.GridLayoutGroup>("GridLayoutGroup");
        Register<Engine.UI.ContentSizeFitter>("ContentSizeFitter");
        Register<Engine.UI.LayoutElement>("LayoutElement");
        // Motion and effects.
        Register<Engine.Animation.Animator>("Animator");
        Register<Engine.Particles.ParticleSystem>("ParticleSystem");
        // Sound and paths.
        Register<Engine.Audio.AudioSource>("AudioSource");
        Register<Engine.Audio.AudioListener>("AudioListener");
        Register<Engine.Curves.BezierCurve>("BezierCurve");
    }
}
