using Engine.Raylib;
using Xunit;

namespace Desktop.Tests;

public class ClipFeedTests
{
    // A stereo clip of 5 frames: frame n holds (n, -n).
    private static readonly short[] Stereo = { 1, -1, 2, -2, 3, -3, 4, -4, 5, -5 };

    [Theory]
    // start, loop, buffer frames -> expected left channel, ended, position after
    [InlineData(0, false, 3, new short[] { 1, 2, 3 }, false, 3)]
    [InlineData(3, false, 3, new short[] { 4, 5, 0 }, true, 5)]     // runs out: silence after the end
    [InlineData(3, true, 4, new short[] { 4, 5, 1, 2 }, false, 2)]  // loops without a gap
    [InlineData(0, true, 12, new short[] { 1, 2, 3, 4, 5, 1, 2, 3, 4, 5, 1, 2 }, false, 2)]
    [InlineData(5, false, 2, new short[] { 0, 0 }, true, 5)]        // played out already
    [InlineData(0, false, 5, new short[] { 1, 2, 3, 4, 5 }, true, 5)] // ends exactly at the buffer's end
    public void A_buffer_is_filled_from_the_play_position(int start, bool loop, int frames, short[] left, bool ended, int after)
    {
        var buffer = new short[frames * 2];
        int position = start;
        bool done = ClipFeed.Fill(Stereo, 2, ref position, loop, buffer);
        var gotLeft = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            gotLeft[i] = buffer[i * 2];
            Assert.Equal(-buffer[i * 2], buffer[i * 2 + 1]); // channels stay paired
        }
        Assert.Equal(left, gotLeft);
        Assert.Equal(ended, done);
        Assert.Equal(after, position);
    }

    [Fact]
    public void An_empty_looping_clip_gives_silence_instead_of_spinning()
    {
        var buffer = new short[8];
        buffer.AsSpan().Fill(7);
        int position = 0;
        Assert.True(ClipFeed.Fill(Array.Empty<short>(), 1, ref position, true, buffer));
        Assert.All(buffer, s => Assert.Equal(0, s));
    }
}
