using System.Text.RegularExpressions;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// A player who chose Chinese sees no English word a template was drawn with: fixed captions
/// come from the Text table, every other label from its screen.
/// </summary>
public sealed class FixedCaptionTests : IDisposable
{
    private readonly GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("chinese", "开始")]
    [InlineData("english", "Play")]
    public void The_play_button_says_play_in_the_players_language(string language, string caption)
    {
        _s.Boot("FORCE_LANGUAGE=" + language);

        var home = V.Panel<MHomePanel>();
        Assert.Equal(caption, MScreenText.LabelOf(home.view.play_recttransform).text);
    }

    /// <summary>An English word: two Latin letters or more ("x" alone is the times sign of "x 30").</summary>
    private static readonly Regex Word = new(@"[A-Za-z]{2,}");

    /// <summary>Latin words a Chinese screen still shows: the English language's own name and the dollar's sign.</summary>
    private static readonly string[] Allowed = { "English", "US" };

    private static object[] ArgsFor(Type panel)
    {
        var record = V.Module<MLevelModule>().GetLevelDynamicData(10002);
        if (panel == typeof(MLevelPanel) || panel == typeof(MShopPanel)) return new object[] { V.Panel<MHomePanel>() };
        if (panel == typeof(MBalancePanel)) return new object[] { record, 2 };
        if (panel == typeof(MCollectionComposePanel)) return new object[] { record };
        if (panel == typeof(MGuidePanel)) return new object[] { V.SheetData<GuideSheetData>(string.Empty).rows[0], null };
        return Array.Empty<object>();
    }

    [Fact]
    public void No_screen_shows_a_template_word_in_English_to_a_Chinese_player()
    {
        _s.Boot("FORCE_LANGUAGE=chinese");
        var english = new List<string>();
        var screens = new[]
        {
            typeof(MHomePanel), typeof(MLevelPanel), typeof(MBalancePanel), typeof(MLevelSettingPanel), typeof(MGamingSettingPanel),
            typeof(MShopPanel), typeof(MStylePanel), typeof(MLanguagePanel), typeof(MIncentiveVideoPanel), typeof(MGetFreeCoinPanel),
            typeof(MFailVideoPanel), typeof(MCollectionComposePanel), typeof(MNormalWindowOnePanel), typeof(MNormalWindowTwoPanel),
        };
        foreach (var type in screens)
        {
            var panel = _s.ui.GetPanel(type);
            if (!panel.isOpened)
            {
                Assert.True(_s.ui.OpenPanel(panel, true, null, ArgsFor(type)));
                _s.host.FramesUntil(() => panel.isOpened, type.Name + " opened");
            }
            foreach (var label in panel.gameobject.GetComponentsInChildren<Text>(false))
            {
                string text = label.text;
                if (Word.Matches(text).Any(w => !Allowed.Contains(w.Value)))
                    english.Add(type.Name + " " + label.gameObject.name + ": \"" + text + "\"");
            }
            if (type != typeof(MHomePanel)) _s.ui.ClosePanel(panel, true);
        }

        Assert.Empty(english);
    }
}
