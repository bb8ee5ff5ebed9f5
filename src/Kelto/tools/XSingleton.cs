using System.Reflection;

namespace XFramework;

/// <summary>
/// A lazily created single instance of <typeparamref name="T"/>. The type hides its parameterless
/// constructor, so the only way to reach an instance is <see cref="Instance"/>.
/// </summary>
public abstract class XSingleton<T> where T : XSingleton<T>
{
    private static T _instance;

    /// <summary>True once the instance has been asked for.</summary>
    public static bool isActive { get; private set; }

    /// <summary>The one instance, created on first use through the type's non-public parameterless constructor.</summary>
    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            isActive = true;
            var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            if (ctor == null) throw new InvalidOperationException("Non-public ctor() not found!");
            _instance = (T)ctor.Invoke(null);
            return _instance;
        }
    }

    /// <summary>Does nothing; calling it through <see cref="Instance"/> makes sure the instance exists.</summary>
    public virtual void Create() { }
}
