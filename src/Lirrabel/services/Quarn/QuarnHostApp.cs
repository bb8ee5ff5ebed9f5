namespace Lirrabel;

/// <summary>Where the bridge finds the app around the game; none on a desktop build (no adverts).</summary>
public static class QuarnHostApp
{
    /// <summary>The host app, or none. The bridge reads it at every call, so a new one takes over at once.</summary>
    public static IQuarnHostApp current { get; set; }
}
