namespace Engine.Raylib;

/// <summary>Copies a clip's interleaved samples into a stream buffer from a play position, wrapping when looping.</summary>
public static class ClipFeed
{
    /// <summary>
    /// Fills all of <paramref name="destination"/> (whole sample frames) from <paramref name="position"/>
    /// (in frames, advanced by what was read). A clip that is not looping pads the rest with silence
    /// and returns true once its last sample is in the buffer.
    /// </summary>
    public static bool Fill(short[] samples, int channels, ref int position, bool loop, Span<short> destination)
    {
        int frames = channels > 0 ? samples.Length / channels : 0;
        int total = frames * channels;
        int written = 0;
        if (position < 0) position = 0;
        while (written < destination.Length)
        {
            int at = position * channels;
            int take = Math.Min(destination.Length - written, total - at);
            take -= take % Math.Max(1, channels);
            if (take > 0)
            {
                samples.AsSpan(at, take).CopyTo(destination.Slice(written));
                written += take;
                position += take / channels;
            }
            if (position >= frames)
            {
                if (loop && frames > 0)
                {
                    position = 0;
                    continue;
                }
                destination.Slice(written).Clear();
                return true;
            }
            if (take <= 0) break; // less than one frame of room left
        }
        destination.Slice(written).Clear();
        return false;
    }
}
