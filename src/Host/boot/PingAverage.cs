namespace Host.Boot;

/// <summary>The latency line of the frame-rate overlay: the mean of the last two samples.</summary>
public sealed class PingAverage
{
    public const int MaxSamples = 2;

    private readonly List<int> _samples = new();

    /// <summary>Newest first.</summary>
    public IReadOnlyList<int> Samples => _samples;

    public int Sum { get; private set; }

    /// <summary>Integer mean of the kept samples; 0 without any.</summary>
    public int Value { get; private set; }

    /// <summary>The value followed by "ms" once a sample exists, else empty.</summary>
    public string Text { get; private set; } = "";

    public void Add(int milliseconds)
    {
        _samples.Insert(0, milliseconds);
        Sum += milliseconds;
        if (_samples.Count > MaxSamples)
        {
            Sum -= _samples[MaxSamples];
            _samples.RemoveAt(MaxSamples);
        }
        Value = Sum / _samples.Count;
        Text = Value + "ms";
    }
}
