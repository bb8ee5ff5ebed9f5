namespace Lirrabel.Tests.services;

/// <summary>
/// A host app for the bridge's tests: its advertising SDK answers from a table of online
/// parameters and a video flag, every call on any of its classes is recorded, and what is posted
/// to its interface thread waits until the test runs it.
/// </summary>
internal sealed class RecordingHostApp : IQuarnHostApp
{
    public readonly Dictionary<string, string> onlineParams = new();
    public readonly List<string> calls = new();
    public readonly List<Action> posted = new();
    public readonly List<string> toasts = new();
    public bool hasVideo;
    public bool checkCtrl { get; set; }
    public object activity = new();

    public object currentActivity => activity;

    public object applicationContext => "context";

    public IQuarnJavaClass FindClass(string className) => new RecordingClass(this, className);

    public void RunOnUiThread(Action action) => posted.Add(action);

    public void ShowToast(object context, string text) => toasts.Add(text);

    /// <summary>Runs what was posted to the interface thread so far.</summary>
    public void RunPosted()
    {
        var now = posted.ToArray();
        posted.Clear();
        foreach (var action in now) action();
    }

    /// <summary>Sets the parameter <paramref name="name"/> and returns the app.</summary>
    public RecordingHostApp With(string name, string value)
    {
        onlineParams[name] = value;
        return this;
    }

    private sealed class RecordingClass : IQuarnJavaClass
    {
        private readonly RecordingHostApp _app;

        public RecordingClass(RecordingHostApp app, string className)
        {
            _app = app;
            this.className = className;
        }

        public string className { get; }

        public object CallStatic(string methodName, params object[] args)
        {
            string shortName = className[(className.LastIndexOf('.') + 1)..];
            _app.calls.Add(shortName + "." + methodName + "(" + string.Join(", ", (args ?? Array.Empty<object>()).Select(Describe)) + ")");
            return methodName switch
            {
                "hasVideo" => _app.hasVideo,
                "getOnlineParam" => _app.onlineParams.TryGetValue((string)args[0], out var v) ? v : string.Empty,
                "getCheckCtrl" => _app.checkCtrl,
                "hasOffer" => false,
                _ => null,
            };

            string Describe(object a) => a switch
            {
                null => "null",
                bool b => b ? "true" : "false",
                string s => "\"" + s + "\"",
                QuarnJavaObject o => "new " + o.className,
                _ when ReferenceEquals(a, _app.activity) => "activity",
                IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                _ => a.ToString(),
            };
        }
    }
}
