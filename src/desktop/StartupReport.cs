using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Pindle.Desktop;

/// <summary>
/// With --report-startup: how long after the process started each start-up step and the first frames were
/// done, printed as one line once the last reported frame is over. The start is the operating system's
/// record of when the process began, so runtime start-up is counted too.
/// </summary>
internal sealed class StartupReport
{
    /// <summary>Frames 1 to this are reported: the saved level is loaded in the second.</summary>
    public const int ReportedFrames = 3;

    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private readonly List<(string Step, double Ms)> _marks = new();
    private bool _printed;

    public double SinceProcessStart => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    /// <summary>Any thread may mark: the scene is built beside the window's start-up.</summary>
    public void Mark(string step)
    {
        double ms = SinceProcessStart;
        lock (_marks) _marks.Add((step, ms));
    }

    /// <summary>After frame <paramref name="frame"/> (1-based); prints once the reported frames are done.</summary>
    public void FrameDone(long frame)
    {
        if (_printed || frame > ReportedFrames) return;
        Mark("frame " + frame.ToString(CultureInfo.InvariantCulture));
        if (frame == ReportedFrames) Print();
    }

    /// <summary>Prints what there is, for runs shorter than the reported frames.</summary>
    public void Print()
    {
        if (_printed) return;
        _printed = true;
        var line = new StringBuilder("startup:");
        List<(string Step, double Ms)> marks;
        lock (_marks) marks = _marks.OrderBy(m => m.Ms).ToList();
        foreach (var (step, ms) in marks)
            line.Append(CultureInfo.InvariantCulture, $" {step} {ms:F0} ms,");
        line.Length--;
        Console.Out.WriteLine(line.ToString());
        Console.Out.Flush();
    }
}
