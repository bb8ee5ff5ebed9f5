namespace Lirrabel;

/// <summary>
/// One class of the host app under the game, reached by its name: the bridge calls its static
/// methods by method name with plain arguments (strings, numbers, booleans and the host's own
/// objects), as the phone's Java bridge does.
/// </summary>
public interface IQuarnJavaClass
{
    /// <summary>The class's full name, such as "com.quarn.lib.SDKAgent".</summary>
    string className { get; }

    /// <summary>Calls the static method <paramref name="methodName"/>; its answer, or none for a method without one.</summary>
    object CallStatic(string methodName, params object[] args);
}
