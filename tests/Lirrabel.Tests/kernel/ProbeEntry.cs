using Engine.Device;
using Kelto;

namespace Lirrabel.Tests;

/// <summary>The game's entry on a device language the test picks, able to finish the launch loading on demand.</summary>
public class ProbeEntry : MEntry
{
    public static SystemLanguage deviceLanguage = SystemLanguage.English;

    /// <summary>The Text table's language columns; none keeps the entry's own.</summary>
    public static string[] languageColumns;

    /// <summary>Seconds the content server's configuration file may take; 0 keeps the entry's own.</summary>
    public static int serverConfigTimeout;

    /// <summary>The time-out the entry itself would have given the configuration file, last time it asked.</summary>
    public static int entryServerConfigTimeout = -1;

    public static void ResetProbe()
    {
        deviceLanguage = SystemLanguage.English;
        languageColumns = null;
        serverConfigTimeout = 0;
        entryServerConfigTimeout = -1;
    }

    protected override VConfig CreateConfig() => new VConfig(deviceLanguage);

    protected override int ServerConfigTimeout(EUpdateMode mode)
    {
        entryServerConfigTimeout = base.ServerConfigTimeout(mode);
        return serverConfigTimeout > 0 ? serverConfigTimeout : entryServerConfigTimeout;
    }

    protected override IReadOnlyList<string> supportedLanguageColumns => languageColumns ?? base.supportedLanguageColumns;

    /// <summary>What the launch chain does when its loading state reports.</summary>
    public void FinishLaunchLoading(bool success) => _LaunchComplete(success);
}
