namespace Roomlock.Tests.Engine.Audio;

/// <summary>Measurements on rendered samples.</summary>
internal static class Signal
{
    public static float[] Slice(float[] s, int rate, double from, double to) =>
        s[(int)(from * rate)..(int)(to * rate)];

    public static double Peak(ReadOnlySpan<float> s)
    {
        double p = 0;
        foreach (var x in s) p = Math.Max(p, Math.Abs(x));
        return p;
    }

    public static double Energy(ReadOnlySpan<float> s)
    {
        double e = 0;
        foreach (var x in s) e += (double)x * x;
        return e;
    }

    /// <summary>Frequency from interpolated upward and downward zero crossings (exact for a clean periodic tone).</summary>
    public static double ZeroCrossingFrequency(float[] s, int rate)
    {
        double first = -1, last = -1;
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 == s[i] < 0) continue;
            double at = i - 1 + s[i - 1] / (double)(s[i - 1] - s[i]);
            if (first < 0) first = at;
            last = at;
            crossings++;
        }
        Assert.True(crossings >= 3, "too few zero crossings to measure a frequency");
        return (crossings - 1) / 2.0 / ((last - first) / rate);
    }

    /// <summary>Share of energy in the sample-to-sample differences: rises with high-frequency content.</summary>
    public static double HighFrequencyShare(float[] s)
    {
        double d = 0;
        for (int i = 1; i < s.Length; i++) d += Math.Pow(s[i] - s[i - 1], 2);
        return d / Energy(s);
    }

    /// <summary>Share of energy left after a 64-sample moving average: rises with low-frequency content.</summary>
    public static double LowFrequencyShare(float[] s)
    {
        const int w = 64;
        double sum = 0, e = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i];
            if (i >= w) sum -= s[i - w];
            if (i >= w) e += Math.Pow(sum / w, 2);
        }
        return e / Energy(s);
    }
}
