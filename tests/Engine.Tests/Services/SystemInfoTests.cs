/*
 * Checks how culture names map to SystemLanguage values, that the system language is read from the
 * current UI culture, and that the device id is a 32-digit lower-case hex string kept in a file in
 * the data folder. The culture cases call LanguageFromCulture directly, while the property test
 * has to swap the UI culture and put it back. In the id test a TempDataFolder encloses each
 * TestHost, and restarting the host inside one folder plays the part of a second run.
 */
using System.Globalization;
using Engine.Device;
using Xunit;

namespace Engine.Tests.Services;

public class SystemInfoTests
{
    /// <summary>
    /// For Chinese the script subtag outweighs the region: zh-Hans-HK is simplified although zh-HK
    /// alone is traditional, and a bare zh counts as simplified. Several cultures may share one
    /// value, as nb-NO and nn-NO do, and sw-KE ends as Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("nn-NO", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("hr-HR", SystemLanguage.SerboCroatian)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("hi-IN", SystemLanguage.Hindi)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("vi-VN", SystemLanguage.Vietnamese)]
    [InlineData("fo-FO", SystemLanguage.Faroese)]
    [InlineData("eu-ES", SystemLanguage.Basque)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void A_culture_maps_to_its_language(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemInfo.LanguageFromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_system_language_follows_the_interface_culture()
    {
        // The culture would outlive this test, so the finally block restores it even when an
        // assertion throws.
        var previous = CultureInfo.CurrentUICulture;
        try
        {
            // Two cultures are read in a row, so a property that remembered its first answer would
            // fail on the second.
            CultureInfo.CurrentUICulture = new CultureInfo("zh-TW");
            Assert.Equal(SystemLanguage.ChineseTraditional, SystemInfo.systemLanguage);
            CultureInfo.CurrentUICulture = new CultureInfo("fr-CA");
            Assert.Equal(SystemLanguage.French, SystemInfo.systemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = previous;
        }
    }

    [Fact]
    public void The_device_id_is_random_per_data_folder_and_stable_across_runs()
    {
        string first, again, other;
        using (var folder = new TempDataFolder())
        {
            // The first host is disposed before the second starts, so an id made anew on each run
            // would differ here.
            using (new TestHost()) first = SystemInfo.deviceUniqueIdentifier;
            using (new TestHost()) again = SystemInfo.deviceUniqueIdentifier;
            // The file holds the id and nothing else, not even a line break.
            Assert.Equal(first, File.ReadAllText(folder.File(SystemInfo.DEVICE_ID_FILE)));

            // A damaged id file gets a fresh id rather than garbage.
            File.WriteAllText(folder.File(SystemInfo.DEVICE_ID_FILE), "not an id");
            // A new host is started after the file is damaged, so the id is looked up again in a
            // new run.
            using (new TestHost())
            {
                var repaired = SystemInfo.deviceUniqueIdentifier;
                Assert.Matches("^[0-9a-f]{32}$", repaired);
                Assert.NotEqual(first, repaired);
            }
        }
        // A second, empty folder has no stored id, so a value derived from the machine alone would
        // wrongly repeat the first one.
        using (new TempDataFolder())
        using (new TestHost())
            other = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Machine_facts_are_filled_in()
    {
        // The values depend on the machine, so only presence and lower bounds can be asserted.
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.operatingSystem));
        Assert.True(SystemInfo.processorCount >= 1);
        Assert.True(SystemInfo.systemMemorySize > 0);
    }
}
