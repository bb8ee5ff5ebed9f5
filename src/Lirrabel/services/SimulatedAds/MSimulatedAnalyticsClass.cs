using System.Globalization;
using System.Text;
using Engine.Core;

namespace Lirrabel;

/// <summary>An analytics class of the simulated host: it writes every call it gets to the game's log.</summary>
public sealed class MSimulatedAnalyticsClass : IQuarnJavaClass
{
    public MSimulatedAnalyticsClass(string className) => this.className = className;

    public string className { get; }

    public object CallStatic(string methodName, params object[] args)
    {
        var line = new StringBuilder("模拟统计 ").Append(className).Append('.').Append(methodName);
        if (args != null)
        {
            for (int i = 0; i < args.Length; i++)
            {
                // The activity is the host itself: it says nothing about the event.
                if (args[i] is MSimulatedAdHost) continue;
                line.Append(' ').Append(args[i] is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : args[i]?.ToString() ?? "null");
            }
        }
        Log.Info(line.ToString());
        return null;
    }
}
