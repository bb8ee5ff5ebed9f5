namespace Lirrabel;

/// <summary>
/// The app the game runs inside, as the advertising bridge sees it: its current screen (the
/// activity), its context, its classes by name and its interface thread. On a phone this is the
/// publisher's Java app; a desktop build has none, unless a tester switches on the simulated host.
/// </summary>
public interface IQuarnHostApp
{
    /// <summary>The app's current activity; none while it has no screen.</summary>
    object currentActivity { get; }

    /// <summary>The application context toasts are shown in.</summary>
    object applicationContext { get; }

    /// <summary>The class named <paramref name="className"/>, or none when the app does not have it.</summary>
    IQuarnJavaClass FindClass(string className);

    /// <summary>Runs <paramref name="action"/> on the app's interface thread, later; never inside this call.</summary>
    void RunOnUiThread(Action action);

    /// <summary>Shows a short toast with <paramref name="text"/>.</summary>
    void ShowToast(object context, string text);
}
