namespace Kovra.Tracking.Processing;

/// <summary>
/// A share of one core for work that may wait: every second of the camera's clock earns
/// <c>share</c> seconds of credit (at most <c>cap</c> kept), a piece of work may start while the
/// credit is above zero, and what it really cost is taken off afterwards, so over any stretch of time
/// the work uses about its share whatever a piece costs on this machine. Credit starts full: the
/// first frames after a page is lost are searched at once.
/// </summary>
internal sealed class SearchBudget
{
    private readonly double _share, _cap;
    private double _credit;
    private double _lastTime = double.NaN;

    public SearchBudget(double share, double cap)
    {
        _share = share;
        _cap = cap;
        _credit = cap;
    }

    /// <summary>No limit: a share of a whole core or more.</summary>
    public bool Unlimited => _share >= 1;

    /// <summary>Seconds of work that may still be done now (negative after an overrun).</summary>
    public double Credit => _credit;

    /// <summary>Earns the credit of the time since the last call (camera clock, seconds).</summary>
    public void Earn(double time)
    {
        if (!double.IsNaN(_lastTime) && time > _lastTime) _credit = Math.Min(_cap, _credit + _share * (time - _lastTime));
        _lastTime = time;
    }

    public bool Ready => Unlimited || _credit > 0;

    public void Spend(double seconds)
    {
        if (!Unlimited) _credit -= seconds;
    }
}
