/*
 * Opens single guide rows on the booted game and follows a step through its stages: the hole
 * closes in, the bubble appears, and then a tap or a timer may complete it. Show() waits until the
 * panel holds the wanted row, and the tests then let 0.8 seconds pass for the text to appear.
 * Completion is read from the archive's list of guide keys.
 */
using Engine.UI;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>The tutorial overlay on the shipped game: the hole closing in, the bubble, and how a step completes.</summary>
public class GuidePanelTests : IDisposable
{
    // 10006 completes on any tap (or by itself); 10003 only through its booster button.
    private const int TAP_STEP = 10006, BUTTON_STEP = 10003, CHAINED_STEP = 10007;

    private readonly GamingSession _s = new();

    public GuidePanelTests() => _s.Boot();

    public void Dispose() => _s.Dispose();

    private MGuidePanel guide => V.Panel<MGuidePanel>();

    private static GuideRowData Row(int key) => V.SheetData<GuideSheetData>(string.Empty).key2RowDataDict[key];

    private void Show(int key, Action done = null)
    {
        Assert.True(_s.ui.OpenPanel(guide, true, null, Row(key), done));
        // The key is checked besides isOpened because the same panel serves every step and may
        // still hold the previous one.
        _s.host.FramesUntil(() => guide.isOpened && guide.data?.key == key, "guide " + key);
    }

    private bool Completed(int key) => _s.archive.GetCompletedGuideKey().Contains(key);

    [Fact]
    public void The_hole_closes_in_on_the_row_and_then_the_bubble_shows_its_text()
    {
        var row = Row(TAP_STEP);
        Show(TAP_STEP);
        var v = guide.view;
        // The bubble must start out invisible, or the full alpha found later would not show that
        // it faded in.
        Assert.Equal(0f, v.tips_canvasgroup.alpha);

        _s.Seconds(0.8f);
        Assert.Equal(row.maskPos, v.mask_recttransform.anchoredPosition);
        Assert.Equal(row.maskAspect, v.mask_recttransform.sizeDelta);
        Assert.Equal(row.textPos, v.bubble_recttransform.anchoredPosition);
        Assert.Equal(VTools.GetLanguageText(row.textMsg), v.bubble_text_recttransform.GetComponent<Text>().text);
        Assert.Equal(1f, v.tips_canvasgroup.alpha, 3);
        Assert.Equal(row.maskSprite, v.mask_image.sprite.name);
    }

    [Fact]
    public void A_tap_step_ignores_taps_until_its_text_is_shown_and_then_completes_on_a_tap()
    {
        bool done = false;
        Show(TAP_STEP, () => done = true);
        _s.host.Frames(10);
        Assert.False(guide.view.mask_button.interactable);

        _s.Seconds(0.8f);
        Assert.True(guide.view.mask_button.interactable);
        guide.view.mask_button.onClick.Invoke();
        _s.UntilClosed<MGuidePanel>();
        Assert.True(Completed(TAP_STEP));
        Assert.True(done);
    }

    [Theory]
    [InlineData(TAP_STEP, true)]
    [InlineData(BUTTON_STEP, false)]
    public void Only_a_tap_step_completes_by_itself_five_seconds_after_its_text(int key, bool completes)
    {
        Show(key);
        // The sum is the time until the text shows, the wait counted from then, and 0.3 seconds of
        // slack.
        _s.Seconds(0.75f + MGuidePanel.AUTO_COMPLETE_TIME + 0.3f);
        Assert.Equal(completes, Completed(key));
        Assert.Equal(!completes, guide.isOpened);
    }

    [Fact]
    public void A_chained_step_is_not_completed_by_the_timer_of_the_step_before_it()
    {
        // The completion callback reopens the same panel on the next row, so the first step's
        // timer could strike the second.
        Show(TAP_STEP, () => _s.ui.OpenPanel(guide, true, null, Row(CHAINED_STEP), null));
        _s.Seconds(0.8f);
        // Completes the first step by hand at about 0.8 seconds, long before its own timer is due.
        guide.OnMaskBtnClick();
        _s.host.FramesUntil(() => guide.isOpened && guide.data?.key == CHAINED_STEP, "the chained step");

        // The first step's timer has gone off by now; the chained step waits for its own, which
        // starts once its text is shown.
        _s.Seconds(MGuidePanel.AUTO_COMPLETE_TIME);
        Assert.False(Completed(CHAINED_STEP));
        // The chained step's wait began only once its text showed, roughly 0.75 seconds after
        // opening, so that much is still left and 1.5 seconds covers it.
        _s.Seconds(1.5f);
        Assert.True(Completed(CHAINED_STEP));
    }
}
