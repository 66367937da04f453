namespace Kovra.Tracking.Processing;

/// <summary>
/// One-euro filter (Casiez et al.): strong smoothing while a value is still, little lag while it
/// moves fast, so a page held still does not shimmer and a moved page does not trail behind.
/// </summary>
internal sealed class OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
{
    private double _x, _dx, _t;
    private bool _started;

    public void Reset() => _started = false;

    public double Filter(double value, double time)
    {
        if (!_started)
        {
            _started = true;
            _x = value; _dx = 0; _t = time;
            return value;
        }
        double dt = time - _t;
        if (dt <= 1e-6) dt = 1.0 / 30;
        _t = time;
        double dx = (value - _x) / dt;
        _dx += Alpha(derivativeCutoff, dt) * (dx - _dx);
        double cutoff = minCutoff + beta * Math.Abs(_dx);
        _x += Alpha(cutoff, dt) * (value - _x);
        return _x;
    }

    private static double Alpha(double cutoff, double dt)
    {
        double tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + tau / dt);
    }
}
