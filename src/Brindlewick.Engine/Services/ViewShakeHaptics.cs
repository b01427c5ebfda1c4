namespace Brindlewick.Engine.Services;

/// <summary>
/// Haptics for a desktop without a vibration motor: the renderer shakes the whole view by
/// <see cref="OffsetAt"/>. A tick is about 2 px for 80 ms; a warning is three 5 px pulses over
/// 400 ms. Runs on real time, so a paused or slowed game still shakes normally.
/// </summary>
public sealed class ViewShakeHaptics : IHaptics
{
    private const float TickAmplitude = 2f;
    private const double TickSeconds = 0.080;
    private const float WarningAmplitude = 5f;
    private const double WarningPulseSeconds = 0.100;
    private const double WarningPulseStride = 0.150;
    private const int WarningPulses = 3;
    private const double ShakeHertz = 40;

    private readonly TimeProvider _realTime;
    private long _startedAt;
    private Pattern _pattern = Pattern.None;

    /// <summary>Creates the shaker on the given real-time clock.</summary>
    public ViewShakeHaptics(TimeProvider realTime)
    {
        _realTime = realTime ?? throw new ArgumentNullException(nameof(realTime));
    }

    private enum Pattern
    {
        None,
        Tick,
        Warning,
    }

    /// <summary>Starts a light tick, unless a warning is still shaking.</summary>
    public void Selection()
    {
        if (_pattern == Pattern.Warning && Elapsed() < Length(Pattern.Warning))
        {
            return;
        }

        Start(Pattern.Tick);
    }

    /// <summary>Starts the warning pattern, replacing anything running.</summary>
    public void Warning() => Start(Pattern.Warning);

    /// <summary>The view's offset right now, in screen pixels; (0, 0) when nothing shakes.</summary>
    public (float X, float Y) OffsetAt()
    {
        if (_pattern == Pattern.None)
        {
            return (0f, 0f);
        }

        var t = Elapsed();
        if (t >= Length(_pattern))
        {
            _pattern = Pattern.None;
            return (0f, 0f);
        }

        float amplitude;
        double local;
        double length;
        if (_pattern == Pattern.Tick)
        {
            amplitude = TickAmplitude;
            local = t;
            length = TickSeconds;
        }
        else
        {
            var pulse = (int)(t / WarningPulseStride);
            local = t - (pulse * WarningPulseStride);
            if (local >= WarningPulseSeconds)
            {
                return (0f, 0f);
            }

            amplitude = WarningAmplitude;
            length = WarningPulseSeconds;
        }

        // Fades out so the view settles back on its rest position without a jump.
        var envelope = amplitude * (1.0 - (local / length));
        var phase = 2 * Math.PI * ShakeHertz * local;
        return ((float)(envelope * Math.Sin(phase)), (float)(envelope * 0.5 * Math.Sin((phase * 1.5) + 1.0)));
    }

    private static double Length(Pattern pattern) => pattern switch
    {
        Pattern.Tick => TickSeconds,
        Pattern.Warning => ((WarningPulses - 1) * WarningPulseStride) + WarningPulseSeconds,
        _ => 0,
    };

    private void Start(Pattern pattern)
    {
        _pattern = pattern;
        _startedAt = _realTime.GetTimestamp();
    }

    private double Elapsed() => _realTime.GetElapsedTime(_startedAt).TotalSeconds;
}
