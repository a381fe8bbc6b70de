namespace Kestrune.Server.Tests.Voice;

/// <summary>
/// How well a played signal matches the one spoken: the codec and the buffer delay it, so the played signal is
/// lined up at the lag of best correlation first; then the normalised correlation and the SNR over the overlap.
/// </summary>
public sealed record SignalMatch(int LagSamples, double Correlation, double SnrDb)
{
    public static SignalMatch Measure(IReadOnlyList<short> spoken, IReadOnlyList<short> played, int maxLag, int length)
    {
        var best = new SignalMatch(0, double.NegativeInfinity, double.NegativeInfinity);
        for (var lag = 0; lag <= maxLag; lag++)
        {
            var n = Math.Min(length, Math.Min(spoken.Count, played.Count - lag));
            if (n <= 0)
                break;
            double xy = 0, xx = 0, yy = 0, noise = 0;
            for (var i = 0; i < n; i++)
            {
                double x = spoken[i], y = played[i + lag];
                xy += x * y;
                xx += x * x;
                yy += y * y;
                noise += (x - y) * (x - y);
            }
            var correlation = xx == 0 || yy == 0 ? 0 : xy / Math.Sqrt(xx * yy);
            if (correlation > best.Correlation)
                best = new SignalMatch(lag, correlation, 10 * Math.Log10(xx / Math.Max(noise, 1)));
        }
        return best;
    }

    public override string ToString() =>
        FormattableString.Invariant($"lag={LagSamples} samples ({LagSamples * 1000.0 / 16000:0.#} ms) correlation={Correlation:0.000} snr={SnrDb:0.0} dB");
}
