using System.Globalization;

namespace ContentBuilder.Audio;

/// <summary>Measures of a rendered sound that stand in for listening: loudness, headroom and the loop seam.</summary>
public static class SoundLevels
{
    /// <summary>Largest sample magnitude as a fraction of full scale (32768).</summary>
    public static double Peak(short[] samples)
    {
        int peak = 0;
        for (int i = 0; i < samples.Length; i++) peak = Math.Max(peak, Math.Abs((int)samples[i]));
        return peak / 32768.0;
    }

    /// <summary>Root mean square as a fraction of full scale.</summary>
    public static double Rms(short[] samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        for (int i = 0; i < samples.Length; i++) sum += (double)samples[i] * samples[i];
        return Math.Sqrt(sum / samples.Length) / 32768.0;
    }

    /// <summary>
    /// How far the wrap from the last sample to the first strays from where the waveform was heading:
    /// the first sample against a straight line through the last two. A click shows as a large value.
    /// </summary>
    public static int SeamError(short[] samples)
    {
        int n = samples.Length;
        if (n < 3) return 0;
        return Math.Abs(2 * samples[n - 1] - samples[n - 2] - samples[0]);
    }

    /// <summary>The same measure at every inner sample; the largest is what the sound itself allows.</summary>
    public static int LargestInnerError(short[] samples)
    {
        int largest = 0;
        for (int i = 2; i < samples.Length; i++)
            largest = Math.Max(largest, Math.Abs(2 * samples[i - 1] - samples[i - 2] - samples[i]));
        return largest;
    }

    /// <summary>A ratio of full scale in decibels, for reports ("-3.0").</summary>
    public static string Decibels(double ratio) =>
        ratio <= 0 ? "-inf" : (20 * Math.Log10(ratio)).ToString("0.0", CultureInfo.InvariantCulture);
}
