/*
 * Drives the one-button and two-button message windows on a booted GamingSession. Each test opens
 * a window through the session's ui with its texts and actions as positional arguments, waits
 * until it is open, then presses a button or calls its click handler. The checks count which
 * actions ran and whether the window is still open afterwards.
 */
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>The two message windows: they show what the caller passes and run the caller's actions, never closing themselves.</summary>
public class NormalWindowTests : IDisposable
{
    private readonly GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_one_button_window_shows_its_message_and_runs_its_action_on_confirm()
    {
        _s.Boot();
        int confirmed = 0;
        // The cast fixes the delegate type: confirmed++ yields an int, so the bare lambda could be
        // taken for a Func<int> instead of an Action.
        Assert.True(_s.ui.OpenPanel<MNormalWindowOnePanel>(false, null, "All done.", (Action)(() => confirmed++)));
        var window = _s.UntilOpened<MNormalWindowOnePanel>();
        Assert.Equal("All done.", window.message);
        Assert.Equal(VTools.GetLanguageText(10013), window.view.confirm_recttransform.gameObject.GetComponentInChildren<Engine.UI.Text>(true).text);

        GamingSession.Press(window.view.confirm_button);
        _s.host.Frames(3);

        Assert.Equal(1, confirmed);
        Assert.True(window.isOpened); // the action did not close it, so it stays
    }

    [Fact]
    public void A_one_button_window_without_an_action_stays_open_after_the_tap()
    {
        _s.Boot();
        Assert.True(_s.ui.OpenPanel<MNormalWindowOnePanel>(false, null, "No action here.", null));
        var window = _s.UntilOpened<MNormalWindowOnePanel>();

        window.OnConfirmBtnClick();
        _s.host.Frames(3);

        Assert.True(window.isOpened);
    }

    [Fact]
    public void The_two_button_window_shows_its_four_texts_and_each_button_runs_its_own_action()
    {
        _s.Boot();
        var heard = new List<string>();
        Action yes = () => heard.Add("yes");
        Action no = () => heard.Add("no");
        Assert.True(_s.ui.OpenPanel<MNormalWindowTwoPanel>(false, null, "", "Unlock it?", "Sure", "Later", yes, no));
        var window = _s.UntilOpened<MNormalWindowTwoPanel>();
        Assert.Equal(("", "Unlock it?", "Sure", "Later"), (window.title, window.message, window.yesLabel, window.noLabel));

        // Pressing no a second time after yes shows that a press neither closes the window nor
        // uses up its action.
        GamingSession.Press(window.view.no_button);
        GamingSession.Press(window.view.yes_button);
        GamingSession.Press(window.view.no_button);

        Assert.Equal(new[] { "no", "yes", "no" }, heard);
        Assert.True(window.isOpened);
    }

    [Fact]
    public void A_window_opened_again_forgets_the_previous_callers_actions()
    {
        _s.Boot();
        int first = 0;
        Assert.True(_s.ui.OpenPanel<MNormalWindowTwoPanel>(false, null, "A", "first", "y", "n", (Action)(() => first++), null));
        var window = _s.UntilOpened<MNormalWindowTwoPanel>();
        _s.ui.ClosePanel(window, true);
        _s.UntilClosed<MNormalWindowTwoPanel>();
        // Both actions are null this time, so an action kept from the first opening would raise
        // first to 1 below. The test goes on using the reference from the first opening, which
        // works only because the same panel object is opened again.
        Assert.True(_s.ui.OpenPanel<MNormalWindowTwoPanel>(false, null, "B", "second", "y", "n", null, null));
        _s.UntilOpened<MNormalWindowTwoPanel>();

        window.OnYesBtnClick();

        Assert.Equal(0, first);
        Assert.Equal("second", window.message);
    }
}
