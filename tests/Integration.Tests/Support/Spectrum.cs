namespace Integration.Tests.Support;

/// <summary>Small signal measures for recorded sound: power at one frequency (Goertzel), the strongest frequency, RMS.</summary>
public static class Spectrum
{
    /// <summary>Normalised power of <paramref name="hz"/> in a window: a full-scale sine gives about 0.25.</summary>
    public static double Power(ReadOnlySpan<float> x, double hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // A Hann window keeps a strong neighbour from leaking into this bin.
            double h = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
            double s = x[i] * h + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        double p = s1 * s1 + s2 * s2 - c * s1 * s2;
        return p / ((double)x.Length * x.Length / 4);
    }

    /// <summary>The frequency with the most power between <paramref name="from"/> and <paramref name="to"/> Hz, in 1 Hz steps.</summary>
    public static double Peak(ReadOnlySpan<float> x, int rate, double from, double to)
    {
        double best = from, bestPower = -1;
        for (double hz = from; hz <= to; hz += 1)
        {
            double p = Power(x, hz, rate);
            if (p > bestPower)
                (best, bestPower) = (hz, p);
        }
        return best;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x)
            sum += v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }
}
