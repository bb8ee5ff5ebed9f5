/*
 * Presses A and then Space in a running level, once with the developer keys configured and once
 * without, and compares the shuffle stock and tile count with those read beforehand.
 */
using Engine.Input;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>The developer keys of a running level answer only when the local configuration switches them on.</summary>
public class DeveloperKeysTests : IDisposable
{
    private readonly GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fills_the_boosters_and_space_takes_a_pair_only_with_developer_keys_on(bool devKeys)
    {
        _s.Boot(devKeys ? new[] { "DEV_KEYS=true" } : Array.Empty<string>());
        _s.Play(10001);
        int shuffles = _s.archive.GetItemNum(EItem.shuffle);
        int tiles = _s.game.mahjongList.Count;

        // Frames are run after each press so the game can react before the next key and the final
        // counts.
        _s.host.PressKey(KeyCode.A);
        _s.host.Frames(2);
        _s.host.PressKey(KeyCode.Space);
        _s.host.Frames(2);

        // With the keys on, the stock becomes 99 whatever it was; otherwise it stays unchanged.
        Assert.Equal(devKeys ? 99 : shuffles, _s.archive.GetItemNum(EItem.shuffle));
        Assert.Equal(devKeys ? tiles - 2 : tiles, _s.game.mahjongList.Count);
    }
}
