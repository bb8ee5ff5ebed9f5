namespace ContentBuilder.Audio;

/// <summary>
/// The few functions the synthesiser needs, written with additions and multiplications only. The
/// platform's Math.Sin and Math.Exp may differ in their last bit between machines; these do not, so
/// every machine renders the same samples and the committed package stays byte for byte the same.
/// </summary>
internal static class SynthMath
{
    private const double TWO_PI = 6.283185307179586;
    private const double LN2 = 0.6931471805599453;

    /// <summary>sin(2 pi x) for any <paramref name="cycles"/>, to about 1e-7.</summary>
    public static double SinCycles(double cycles)
    {
        double p = cycles - Math.Floor(cycles);
        double sign = 1.0;
        if (p >= 0.5)
        {
            p -= 0.5;
            sign = -1.0;
        }
        if (p > 0.25) p = 0.5 - p;
        double x = p * TWO_PI;
        double x2 = x * x;
        // Taylor series to x^13 on [0, pi/2].
        double s = 1.0 - x2 / 156.0;
        s = 1.0 - x2 / 110.0 * s;
        s = 1.0 - x2 / 72.0 * s;
        s = 1.0 - x2 / 42.0 * s;
        s = 1.0 - x2 / 20.0 * s;
        s = 1.0 - x2 / 6.0 * s;
        return sign * x * s;
    }

    /// <summary>2 to the power <paramref name="x"/>.</summary>
    public static double Exp2(double x)
    {
        double n = Math.Floor(x);
        double f = (x - n) * LN2;
        // e^f for f in [0, ln 2), Taylor series to f^12.
        double e = 1.0;
        for (int k = 12; k >= 1; k--) e = 1.0 + f / k * e;
        return Math.ScaleB(e, (int)n);
    }

    /// <summary>Frequency in hertz of MIDI note <paramref name="note"/> (69 = A4 = 440 Hz), fractions allowed.</summary>
    public static double NoteToHz(double note) => 440.0 * Exp2((note - 69.0) / 12.0);

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="hz"/> for <paramref name="rate"/>; 1 lets everything through.</summary>
    public static double OnePole(double hz, int rate)
    {
        if (hz <= 0) return 1.0;
        double w = TWO_PI * hz / rate;
        return Math.Min(1.0, w / (1.0 + w));
    }

    /// <summary>x raised to a whole power <paramref name="n"/> of 0 or more.</summary>
    public static double PowInt(double x, int n)
    {
        double r = 1.0;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }
}
