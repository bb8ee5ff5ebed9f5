using Lirrabel.Tests.screens;

namespace Lirrabel.Server.Tests.EndToEnd;

/// <summary>Plays the real game headless the way a player gets through a level.</summary>
public static class GamePlays
{
    private const int SEED = 20261226;

    /// <summary>
    /// Plays <paramref name="levelKey"/> to a win: the game's own hint picks each pair, taken as a
    /// tap on each tile would take it, until the board is empty; then waits for the result screen.
    /// Returns the stars won.
    /// </summary>
    public static int Win(GamingSession s, int levelKey)
    {
        // A greedy player can deal itself into a corner; with the deal and the hints from a fixed seed
        // every run plays the same board the same way.
        MPlayGame.random = new Random(SEED + levelKey);
        s.Play(levelKey);
        var game = s.game;
        var record = s.levels.GetLevelDynamicData(levelKey);
        for (int pairs = 0; game.EliminatedMahjongList.Count < game.mahjongSum; pairs++)
        {
            Assert.True(pairs <= game.mahjongSum, "level " + levelKey + " was not cleared pair by pair");
            s.host.FramesUntil(() => game.isDestroyed || !game.isInDealCardsAnim, "the deal of level " + levelKey);
            int before = game.EliminatedMahjongList.Count;
            game.AutoEliminate();
            Assert.True(game.EliminatedMahjongList.Count > before, "the hint found no pair on level " + levelKey);
            s.Seconds(0.4f);
        }
        s.UntilOpened<MBalancePanel>();
        s.UntilClosed<MGamingPanel>();
        Assert.True(record.isPass);
        return record.star;
    }
}
