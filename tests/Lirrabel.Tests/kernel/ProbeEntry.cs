using Engine.Device;
using Kelto;

namespace Lirrabel.Tests;

/// <summary>The game's entry on a device language the test picks, able to finish the launch loading on demand.</summary>
public class ProbeEntry : MEntry
{
    public static SystemLanguage deviceLanguage = SystemLanguage.English;

    /// <summary>The Text table's language columns; none keeps the entry's own.</summary>
    public static string[] languageColumns;

    public static void ResetProbe()
    {
        deviceLanguage = SystemLanguage.English;
        languageColumns = null;
    }

    protected override VConfig CreateConfig() => new VConfig(deviceLanguage);

    protected override IReadOnlyList<string> supportedLanguageColumns => languageColumns ?? base.supportedLanguageColumns;

    /// <summary>What the launch chain does when its loading state reports.</summary>
    public void FinishLaunchLoading(bool success) => _LaunchComplete(success);
}
