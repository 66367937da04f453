using Kovra.Engine;

namespace ArLib;

/// <summary>
/// Logs a transfer's raw progress at most once for every tenth it moves, and once a second while
/// it stands still: a stalled download once wrote a line every frame (15,266 in 20 seconds), and
/// the start-up's walk over a catalogue of 1,000 books one line a content point (90,000).
/// </summary>
/// <param name="prefix">Put before the value ("Ratio" for the start-up's bar); none logs the bare value.</param>
internal sealed class ProgressLog(string? prefix = null)
{
    private int _tenth = -1;
    private double _last = double.NegativeInfinity;

    public void Report(float progress)
    {
        int tenth = (int)(progress * 10);
        double now = Time.time;
        if (tenth == _tenth && now - _last < 1.0) return;
        _tenth = tenth;
        _last = now;
        if (prefix is null) Debug.Log(progress);
        else Debug.Log(prefix + progress);
    }
}
