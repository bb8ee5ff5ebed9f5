/*
 * Tests the debug panel from the outside: keys, taps and typed text go in through the host's
 * input, and the results are read from the archive and from the panel's own text fields. A test
 * boots with SHOW_GUI=true, sets a known stock, opens the panel with F1 and lets Enter fill one
 * row and tap its "Apply". The order matters, because the panel must be laid out before its
 * rectangles can be tapped, and a field must be empty before new text goes in.
 */
using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Input;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The debug panel on the shipped game with the debug GUI on: F1 opens it, a row's field and its
/// "Apply" set the stock to the number typed (through the GUI's own input path), the HUD follows,
/// and the panel keeps its place between openings.
/// </summary>
public sealed class GMPanelTests : IDisposable
{
    private readonly Keyboard _keyboard = new();
    private readonly GamingSession _s;

    public GMPanelTests() => _s = new GamingSession(_keyboard);

    public void Dispose() => _s.Dispose();

    /// <summary>Text typed in the next frame.</summary>
    private sealed class Keyboard : IInputBackend
    {
        /// <summary>
        /// Null means nothing waits to be typed.
        /// </summary>
        private string _pending;

        public void Type(string text) => _pending = (_pending ?? string.Empty) + text;

        /// <summary>
        /// Hands the waiting text over once and clears it; without the clearing, the same
        /// characters would be typed again on every frame.
        /// </summary>
        public void Poll(InputFrame frame)
        {
            if (_pending == null) return;
            foreach (char c in _pending) frame.typed.Add(c);
            _pending = null;
        }
    }

    private MGMPanel OpenDebugPanel()
    {
        _s.host.PressKey(KeyCode.F1);
        var panel = _s.UntilOpened<MGMPanel>();
        // The taps aim at rectangles the panel reports, so wait until the last row's "Apply" has a
        // width.
        _s.host.FramesUntil(() => panel.ApplyRect(MGMPanel.ROW_ITEMS.Length - 1).width > 0f, "the debug panel laid out");
        return panel;
    }

    // A tap in the middle of a rectangle the GUI drew (screen pixels, top-left origin).
    private void TapGui(Rect r)
    {
        // Scales the centre from screen pixels to the 1080 by 1920 space Click takes: on a screen
        // 540 wide, a centre at x 270 becomes 540.
        _s.host.Click(new Vector2((r.x + r.width * 0.5f) * 1080f / Screen.width, (r.y + r.height * 0.5f) * 1920f / Screen.height));
        _s.host.Frames(3);
    }

    private void Enter(MGMPanel panel, int row, string text)
    {
        TapGui(panel.FieldRect(row));
        // The field opens with the current count, so "40" takes two Backspaces, each with a frame
        // of its own to be read.
        while (panel.EditText(row).Length > 0)
        {
            _s.host.PressKey(KeyCode.Backspace);
            _s.host.Frames(1);
        }
        _keyboard.Type(text);
        _s.host.Frames(1);
        Assert.Equal(text, panel.EditText(row));
        TapGui(panel.ApplyRect(row));
    }

    private static int Row(EItem item) => Array.IndexOf(MGMPanel.ROW_ITEMS, (int)item);

    [Theory]
    [InlineData(EItem.gold, "250", 250)]
    [InlineData(EItem.prompt, "7", 7)]
    [InlineData(EItem.shuffle, "12", 12)]
    [InlineData(EItem.stick, " 3", 3)]
    [InlineData(EItem.clean, "1", 1)]
    public void Applying_a_number_sets_the_stock_to_it(EItem item, string typed, int expected)
    {
        _s.Boot("SHOW_GUI=true");
        _s.archive.ModifyItemNum(item, 40, true);
        var panel = OpenDebugPanel();
        Assert.Equal("40", panel.EditText(Row(item)));

        Enter(panel, Row(item), typed);

        Assert.Equal(expected, _s.archive.GetItemNum(item));
        Assert.Equal(expected.ToString(), panel.EditText(Row(item)));
    }

    /// <summary>
    /// "99999999999" is all digits but exceeds int.MaxValue (2147483647); the empty text leaves the
    /// field as cleared before "Apply".
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("12a")]
    [InlineData("99999999999")]
    [InlineData("")]
    public void Zero_a_negative_number_or_not_a_number_leaves_the_stock_and_restores_the_field(string typed)
    {
        _s.Boot("SHOW_GUI=true");
        _s.archive.ModifyItemNum(EItem.gold, 40, true);
        var panel = OpenDebugPanel();

        Enter(panel, Row(EItem.gold), typed);

        Assert.Equal(40, _s.archive.GetItemNum(EItem.gold));
        Assert.Equal("40", panel.EditText(Row(EItem.gold)));
    }

    [Fact]
    public void The_levels_coin_count_follows_what_the_panel_sets()
    {
        _s.Boot("SHOW_GUI=true");
        var gaming = _s.Play(10001);
        var panel = OpenDebugPanel();

        Enter(panel, Row(EItem.gold), "480");

        _s.host.FramesUntil(() => gaming.coinTextLabel.text == "480", "the level's coin count at 480");
        Assert.Equal(480, _s.archive.GetItemNum(EItem.gold));
    }

    [Fact]
    public void The_panel_keeps_its_place_between_openings_and_reads_the_counts_again()
    {
        _s.Boot("SHOW_GUI=true");
        var panel = OpenDebugPanel();
        var place = panel.scrollViewRect;
        Assert.Equal(new Rect(0.1f * Screen.width, 0.1f * Screen.height, 0.8f * Screen.width, 0.8f * Screen.height), place);

        TapGui(panel.closeRect);
        _s.UntilClosed<MGMPanel>();
        // Changed while the panel is closed, so the 9 below can only come from a fresh read.
        _s.archive.ModifyItemNum(EItem.stick, 9, true);
        panel = OpenDebugPanel();

        Assert.Equal(place, panel.scrollViewRect);
        Assert.Equal("9", panel.EditText(Row(EItem.stick)));

        _s.host.PressKey(KeyCode.F1);
        _s.UntilClosed<MGMPanel>();
    }
}
