using System.Globalization;
using System.Text;

namespace Kestrune.Bench;

/// <summary>
/// Latencies counted in 10 µs buckets up to 2 s (slower ones in the last), safe to add to from many threads, written
/// as a line and added up across load-generator processes without keeping each sample.
/// </summary>
internal sealed class LatencyHistogram
{
    private const double BucketMs = 0.01;
    private const int Buckets = 200_000;
    private readonly long[] _counts = new long[Buckets];

    public long Count { get; private set; }

    public void Add(double ms)
    {
        var bucket = (int)Math.Clamp(ms / BucketMs, 0, Buckets - 1);
        Interlocked.Increment(ref _counts[bucket]);
    }

    public void Reset()
    {
        Array.Clear(_counts);
        Count = 0;
    }

    /// <summary>"bucket:count" pairs of the buckets in use, comma-separated ("-" when empty).</summary>
    public string Format()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Buckets; i++)
        {
            var n = Interlocked.Read(ref _counts[i]);
            if (n == 0) continue;
            if (text.Length > 0) text.Append(',');
            text.Append(CultureInfo.InvariantCulture, $"{i}:{n}");
        }
        return text.Length == 0 ? "-" : text.ToString();
    }

    /// <summary>Adds in a histogram written by <see cref="Format"/>.</summary>
    public void Merge(string formatted)
    {
        if (formatted == "-") return;
        foreach (var pair in formatted.Split(','))
        {
            var colon = pair.IndexOf(':');
            var n = long.Parse(pair.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            _counts[int.Parse(pair.AsSpan(0, colon), CultureInfo.InvariantCulture)] += n;
            Count += n;
        }
    }

    /// <summary>The latency below which the share <paramref name="p"/> of the merged samples fall (upper edge of its bucket), NaN when empty.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        var rank = (long)Math.Ceiling(p * Count);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
            if ((seen += _counts[i]) >= Math.Max(1, rank))
                return (i + 1) * BucketMs;
        return Buckets * BucketMs;
    }
}
