/*
 * Plays level 10001 to a cleared board through TappingPlayer and checks what follows from it: the
 * tap counts, the stars, the arguments of the result panel, the saved record and the effect of
 * pace on the score. Each run boots its own GamingSession, then sets the static MPlayGame.random
 * before Play, so the level draws on the seeded source from its start.
 */
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>Levels played from the gaming panel by the simulated player, tapping through the real input path.</summary>
public class TappingPlayerTests
{
    private const int FIRST_LEVEL = 10001;

    [Theory]
    [InlineData(TappingPlayer.Pace.Quick, TappingPlayer.Skill.Expert, 1)]
    [InlineData(TappingPlayer.Pace.Steady, TappingPlayer.Skill.Expert, 2)]
    [InlineData(TappingPlayer.Pace.Steady, TappingPlayer.Skill.Casual, 3)]
    public void The_first_level_is_played_to_the_result_with_the_level_record_and_its_stars(TappingPlayer.Pace pace, TappingPlayer.Skill skill, int seed)
    {
        using var s = new GamingSession();
        s.Boot();
        MPlayGame.random = new Random(seed);
        s.Play(FIRST_LEVEL);
        var game = s.game;
        var record = game.levelDynamicData;
        // A copy, so the marks compared later are those the level started with.
        int[] marks = (int[])game.starScore.Clone();
        var player = new TappingPlayer(s.host, pace, skill, seed);
        // The stars go by the score the last pair brought; the time bonus comes off afterwards.
        int scoreAtClear = -1;
        // Latches once: the value stays -1 until a score change arrives with every tile
        // eliminated, and later changes no longer touch it.
        game.onScoreNumChange += score =>
        {
            if (scoreAtClear < 0 && game.EliminatedMahjongList.Count == game.mahjongSum) scoreAtClear = score;
        };

        bool cleared = player.PlayToEnd();

        Assert.True(cleared, "the board was not cleared: " + game.mahjongList.Count + " tiles left after " + player.taps + " taps");
        Assert.Equal(game.mahjongSum, game.EliminatedMahjongList.Count);
        // A slip counts both in taps and in one of the two slip counters. Ten pairs with three
        // slips make 23 taps, and 23 - 3 = 2 * 10.
        Assert.Equal(2 * player.pairs, player.taps - player.blockedTaps - player.wrongTaps);
        // The lowest mark is not consulted, as a cleared board earns one star anyway. With marks
        // of 100, 200 and 300, a score of 250 gives 2 and 50 still gives 1.
        int expectedStars = scoreAtClear >= marks[2] ? 3 : scoreAtClear >= marks[1] ? 2 : 1;
        var balance = s.ui.GetPanel<MBalancePanel>();
        object[] args = null;
        // The condition stores the arguments while testing them, so they are in hand before the
        // panel is waited for.
        s.host.FramesUntil(() => (args = s.WaitingArgs(balance)) != null, "the result panel asked for");
        Assert.Equal(2, args.Length);
        Assert.Same(record, args[0]);
        Assert.Equal(expectedStars, args[1]);
        s.UntilOpened<MBalancePanel>();
        s.UntilClosed<MGamingPanel>();

        Assert.Null(MPlayGame.current);
        var saved = s.levels.GetLevelDynamicData(FIRST_LEVEL);
        Assert.Same(record, saved);
        Assert.True(saved.isPass);
        Assert.Equal(expectedStars, saved.star);
        Assert.Equal(1, s.archive.GetLevelPlayTime(FIRST_LEVEL));
        Assert.Contains("{\"_key\":10001,\"_isPass\":true,\"_star\":" + expectedStars, s.archive.ToArchiveJson());
        Assert.Equal(10002, s.levels.GetLastestLevelDynamicData().key);
        // Slips come by chance, about one pair in three, so another seed could fail here without
        // any change in the game.
        if (skill == TappingPlayer.Skill.Casual) Assert.True(player.blockedTaps > 0 && player.wrongTaps > 0, "the casual player never slipped");
    }

    [Fact]
    public void A_quick_player_keeps_the_combo_going_and_outscores_a_steady_one()
    {
        // Both runs share seed 7 and the expert skill, leaving pace as the difference. Quick
        // spends 30 frames on a pair, half a second; Steady spends 200, over three seconds.
        int Score(TappingPlayer.Pace pace)
        {
            using var s = new GamingSession();
            s.Boot();
            MPlayGame.random = new Random(7);
            s.Play(FIRST_LEVEL);
            var game = s.game;
            int highestCombo = 0;
            game.onComboNumChange += c => highestCombo = Math.Max(highestCombo, c);
            var player = new TappingPlayer(s.host, pace, TappingPlayer.Skill.Expert, 7);
            Assert.True(player.PlayToEnd(), pace + ": " + game.mahjongList.Count + " tiles left after " + player.taps + " taps");
            if (pace == TappingPlayer.Pace.Quick) Assert.Equal(MahjongScore.MAX_COMBO, highestCombo);
            return game.score;
        }

        Assert.True(Score(TappingPlayer.Pace.Quick) > Score(TappingPlayer.Pace.Steady));
    }
}
