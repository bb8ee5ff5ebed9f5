namespace Lirrabel;

/// <summary>The hint and the test for a pair left on the board. Both compare faces only.</summary>
public static class MahjongHint
{
    /// <summary>
    /// The first pair, in random order of the free tiles, of two tiles with equal faces that are
    /// not both the hint already on show and neither a stone. False when there is none.
    /// </summary>
    public static bool FindPromptPair<T>(List<T> mahjongList, List<T> prompted, Random random, out T a, out T b)
        where T : class, IMahjongTile
    {
        a = null;
        b = null;
        var free = new List<T>();
        for (int i = 0; i < mahjongList.Count; i++)
            if (mahjongList[i].canOperate) free.Add(mahjongList[i]);
        free = MTools.RandomSort(free, random);
        for (int i = 0; i < free.Count; i++)
        {
            var first = free[i];
            if (first.currentType == MahjongType.Stone) continue;
            for (int j = 0; j < free.Count; j++)
            {
                var second = free[j];
                if (j == i || second.currentType == MahjongType.Stone || first.color != second.color) continue;
                if (prompted.Contains(first) && prompted.Contains(second)) continue;
                a = first;
                b = second;
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether two different free tiles have equal faces and are not both the hint on show.</summary>
    public static bool HaveMahjongCanEliminate<T>(List<T> mahjongList, List<T> prompted) where T : class, IMahjongTile
    {
        for (int i = 0; i < mahjongList.Count; i++)
        {
            var a = mahjongList[i];
            if (!a.canOperate) continue;
            for (int j = i + 1; j < mahjongList.Count; j++)
            {
                var b = mahjongList[j];
                if (!b.canOperate || a.color != b.color) continue;
                if (prompted.Contains(a) && prompted.Contains(b)) continue;
                return true;
            }
        }
        return false;
    }
}
