/*
 * Plays a level in a booted game and works the pause panel over it by pressing its buttons, then
 * reads the outcome from the game, the gaming panel's view or the audio module. Panels open and
 * close over several frames, so the tests wait with UntilOpened and UntilClosed before they rely
 * on a panel's state. MPlayGame.current changes on restart and becomes null on leaving, which is
 * why a test keeps the earlier game in a local first. The support mail test builds a link and
 * needs no booted game.
 */
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>The pause panel over a running level: the timer, sound, restart and leave.</summary>
public class GamingSettingPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no level, volume or open panel
    /// carries over through this field.
    /// </summary>
    private readonly GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_menu_stops_the_timer_and_closing_the_pause_panel_restarts_it_once_the_level_has_begun()
    {
        _s.Boot();
        var gaming = _s.Play(10001);
        var game = _s.game;

        GamingSession.Press(gaming.view.menu_button);
        var pause = _s.UntilOpened<MGamingSettingPanel>();
        _s.ui.ClosePanel(pause);
        _s.UntilClosed<MGamingSettingPanel>();
        Assert.False(game.timing); // nothing removed yet: the clock has not started

        // Removing the first pair is what starts the clock, so from here on there is a running
        // timer for the menu to stop and the close button to resume.
        GamingSession.PlayOnePair(game);
        Assert.True(game.timing);
        GamingSession.Press(gaming.view.menu_button);
        Assert.False(game.timing);
        // Taken after the stop, so the second that passes under the open panel must leave it
        // exactly equal, with no tolerance.
        float stopped = game.gamingTime;
        _s.UntilOpened<MGamingSettingPanel>();
        _s.Seconds(1f);
        Assert.Equal(stopped, game.gamingTime);
        Assert.Equal(0f, gaming.view.clock_animator.speed);

        // The reference from the first opening is still used here: the second opening shows the
        // same panel object.
        GamingSession.Press(pause.view.close_button);
        _s.UntilClosed<MGamingSettingPanel>();
        Assert.True(game.timing);
        Assert.Equal(1f, gaming.view.clock_animator.speed);
    }

    [Fact]
    public void Sound_off_mutes_music_and_effects_and_sound_on_sets_both_to_full()
    {
        _s.Boot();
        _s.Play(10001);
        var audio = V.AudioModule();
        // Two different partial volumes make the last step telling: sound on must give 1 and 1,
        // not bring back 0.4 and 0.7.
        audio.music_volume = 0.4f;
        audio.effect_volume = 0.7f;
        Assert.True(_s.ui.OpenPanel<MGamingSettingPanel>());
        var pause = _s.UntilOpened<MGamingSettingPanel>();
        Assert.Equal(MGamingSettingPanel.SOUND_ON_SPRITE, pause.view.sound_image.sprite?.name);

        GamingSession.Press(pause.view.sound_button);
        Assert.Equal((0f, 0f), (audio.music_volume, audio.effect_volume));
        Assert.Equal(MGamingSettingPanel.SOUND_OFF_SPRITE, pause.view.sound_image.sprite?.name);

        GamingSession.Press(pause.view.sound_button);
        Assert.Equal((1f, 1f), (audio.music_volume, audio.effect_volume));
        Assert.Equal(MGamingSettingPanel.SOUND_ON_SPRITE, pause.view.sound_image.sprite?.name);
    }

    [Fact]
    public void Restart_is_ignored_while_the_tiles_are_dealt_and_the_pause_panel_stays_open()
    {
        _s.Boot();
        Assert.True(MLevelStarter.StartLevel(10001));
        // Waits just until the game exists, not until its tiles lie still, so the pause panel can
        // open during the deal.
        _s.host.FramesUntil(() => _s.game != null, "the game");
        var game = _s.game;
        Assert.True(_s.ui.OpenPanel<MGamingSettingPanel>());
        var pause = _s.UntilOpened<MGamingSettingPanel>();
        // Guards the premise: once the deal is over, a restart would be accepted and the checks
        // below would test something else.
        Assert.True(game.isInDealCardsAnim);

        pause.OnRestartBtnClick();
        // Gives a restart or a close that takes effect a frame late the chance to show up.
        _s.host.Frames(2);

        Assert.Same(game, MPlayGame.current);
        Assert.True(pause.isOpened);
    }

    [Fact]
    public void Restart_deals_a_new_game_on_the_open_gaming_panel_and_the_panel_follows_it()
    {
        _s.Boot();
        var gaming = _s.Play(10001);
        var old = _s.game;
        GamingSession.PlayOnePair(old);
        // A value other than zero, so that a restart which reset the counter would be noticed.
        gaming.promptUseNum = 2;
        Assert.True(_s.ui.OpenPanel<MGamingSettingPanel>());
        var pause = _s.UntilOpened<MGamingSettingPanel>();

        GamingSession.Press(pause.view.restart_button);
        _s.UntilClosed<MGamingSettingPanel>();

        var fresh = MPlayGame.current;
        Assert.NotSame(old, fresh);
        Assert.True(old.isDestroyed);
        Assert.True(gaming.isOpened);
        // The panel has to swap the games in its list; a leftover entry would keep it tied to a
        // destroyed game.
        Assert.Contains(fresh, gaming.dirveList);
        Assert.DoesNotContain(old, gaming.dirveList);
        Assert.Equal(2, gaming.promptUseNum); // the pause panel's restart leaves the counters alone
        _s.host.FramesUntil(() => !fresh.isInDealCardsAnim, "the new deal");

        // The handlers moved with the game: the score bar and the clock follow the new one.
        fresh.score = fresh.starScore[0];
        // Gives the slider time to arrive. The score for the first star stands at a third of the
        // bar, compared to three decimals as 0.333.
        _s.Seconds(2f);
        Assert.Equal(1f / 3f, gaming.view.points_slider.value, 3);
        fresh.timing = true;
        Assert.Equal(1f, gaming.view.clock_animator.speed);
        fresh.currentComboNum = 2;
        Assert.Equal(VTools.GetLanguageText(10020) + "2", gaming.comboTextLabel.text);
        old.currentComboNum = 5; // the old game no longer reaches the panel
        Assert.Equal(VTools.GetLanguageText(10020) + "2", gaming.comboTextLabel.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_shows_a_stopped_clock_at_zero_at_once(bool fromTheMenu)
    {
        _s.Boot();
        var gaming = _s.Play(10001);
        var old = _s.game;
        GamingSession.PlayOnePair(old);
        // Puts a time other than zero on the label, so that 00:00 after the restart proves a
        // reset; 2.2 seconds sits clear of the change to the next whole second.
        _s.Seconds(2.2f);
        Assert.Equal("00:02", gaming._time_textLabel.text);

        // Through the menu button (which stops the timer) or with the pause panel opened over a
        // running timer, as the failure panel's retry finds it.
        if (fromTheMenu) GamingSession.Press(gaming.view.menu_button);
        else Assert.True(_s.ui.OpenPanel<MGamingSettingPanel>());
        var pause = _s.UntilOpened<MGamingSettingPanel>();
        GamingSession.Press(pause.view.restart_button);

        var fresh = MPlayGame.current;
        Assert.NotSame(old, fresh);
        // Checked before waiting for the pause panel to close, since the old time must not linger
        // while it does.
        Assert.Equal("00:00", gaming._time_textLabel.text);
        Assert.Equal(0f, gaming.view.clock_animator.speed);
        _s.UntilClosed<MGamingSettingPanel>();
        // Closing the pause panel does not start the new level's timer: nothing is removed yet.
        Assert.False(fresh.timing);
        Assert.Equal("00:00", gaming._time_textLabel.text);
        Assert.Equal(0f, gaming.view.clock_animator.speed);
    }

    [Fact]
    public void Leaving_closes_the_level_and_opens_the_level_map()
    {
        _s.Boot();
        _s.Play(10001);
        // Kept now because MPlayGame.current is null after leaving, and the destroyed flag is read
        // from this object.
        var game = _s.game;
        Assert.True(_s.ui.OpenPanel<MGamingSettingPanel>());
        var pause = _s.UntilOpened<MGamingSettingPanel>();

        GamingSession.Press(pause.view.exit_button);

        _s.UntilOpened<MLevelPanel>();
        _s.UntilClosed<MGamingPanel>();
        _s.UntilClosed<MGamingSettingPanel>();
        Assert.Null(MPlayGame.current);
        Assert.True(game.isDestroyed);
    }

    [Fact]
    public void The_support_mail_names_the_game_its_version_and_the_device_with_spaces_escaped()
    {
        string link = MSupportMail.MailTo();

        Assert.StartsWith("mailto:" + MSupportMail.address + "?subject=", link);
        // The brackets, the space and the comma are escaped too, so the expected subject is run
        // through the same escaping instead of being written out.
        Assert.Contains(Uri.EscapeDataString(Engine.Core.Application.productName + "(" + Engine.Core.Application.version + " ,"), link);
        // Decoded, %0A is a line break and %21 an exclamation mark: the body asks for the idea on
        // one line and says thanks on the next.
        Assert.Contains("&body=Please%20write%20down%20your%20idea%0AThanks%21%20", link);
        Assert.DoesNotContain(" ", link);
        // Form encoding would turn a space into a plus, which a mailto link does not turn back
        // into a space.
        Assert.DoesNotContain("+", link);
    }
}
