namespace Lirrabel;

/// <summary>Hand-made pairs of a layout: the tiles that carry the same <c>connected</c> number.</summary>
public static class MahjongPairing
{
    /// <summary>
    /// For each pair number from 1 to the largest one, the first two tiles that carry it (only one
    /// when only one does, which makes the list odd and turns hand-made pairing off for the board).
    /// </summary>
    public static List<T> BuildManualConnectedList<T>(List<T> mahjongList) where T : IMahjongTile
    {
        int largest = 0;
        for (int i = 0; i < mahjongList.Count; i++)
            if (mahjongList[i].connected > largest) largest = mahjongList[i].connected;
        var result = new List<T>();
        for (int number = 1; number <= largest; number++)
        {
            int found = 0;
            for (int i = 0; i < mahjongList.Count && found < 2; i++)
            {
                if (mahjongList[i].connected != number) continue;
                result.Add(mahjongList[i]);
                found++;
            }
        }
        return result;
    }
}
