/*
 * Checks RaylibInput.keyMap, the list of pairs from raylib keys to engine keys, from both sides.
 * One test looks for each engine key in a list of those the game reads; the other takes chosen
 * raylib keys and checks what they map to.
 */
using Engine.Input;
using Engine.Raylib;
using Xunit;

namespace Desktop.Tests;

public class KeyMapTests
{
    /// <summary>
    /// xUnit finds this by name through MemberData and runs the test once for each array, so a
    /// missing key is reported by itself.
    /// </summary>
    public static IEnumerable<object[]> KeysTheGameReads()
    {
        var keys = new List<KeyCode>
        {
            KeyCode.Space, KeyCode.Escape, KeyCode.Return, KeyCode.Backspace, KeyCode.Delete, KeyCode.Tab,
            KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
            KeyCode.LeftShift, KeyCode.RightShift, KeyCode.LeftControl, KeyCode.RightControl,
        };
        // These loops rely on the enum giving consecutive values to F1 to F12, A to Z and Alpha0
        // to Alpha9.
        for (var k = KeyCode.F1; k <= KeyCode.F12; k++) keys.Add(k);
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) keys.Add(k);
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++) keys.Add(k);
        foreach (var k in keys) yield return new object[] { k };
    }

    [Theory]
    [MemberData(nameof(KeysTheGameReads))]
    public void Every_key_the_game_reads_comes_from_the_keyboard(KeyCode key)
    {
        Assert.Contains(RaylibInput.keyMap, pair => pair.engine == key);
    }

    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.A, KeyCode.A)]
    [InlineData(Raylib_cs.KeyboardKey.Z, KeyCode.Z)]
    [InlineData(Raylib_cs.KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(Raylib_cs.KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(Raylib_cs.KeyboardKey.F12, KeyCode.F12)]
    [InlineData(Raylib_cs.KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(Raylib_cs.KeyboardKey.KpEnter, KeyCode.Return)]
    [InlineData(Raylib_cs.KeyboardKey.Up, KeyCode.UpArrow)]
    public void Keys_map_to_the_engine_key_of_the_same_meaning(Raylib_cs.KeyboardKey raylib, KeyCode engine)
    {
        Assert.Contains(RaylibInput.keyMap, pair => pair.raylib == raylib && pair.engine == engine);
        // A raylib key may appear only once, but an engine key may have several sources: Enter and
        // KpEnter both give Return.
        Assert.Single(RaylibInput.keyMap, pair => pair.raylib == raylib);
    }
}
