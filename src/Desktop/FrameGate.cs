namespace Roomlock.Desktop;

/// <summary>
/// Decides frame by frame whether the window is drawn and how long the loop then sleeps waiting for events.
/// A frame is drawn when the world's fingerprint differs from the one last drawn, or when something outside
/// the world asks for it (a press or a key, a resize, a pulsing cue, a break playing, a photo waiting, the
/// window system); when in doubt it draws. After <see cref="GraceFrames"/> frames with nothing drawn and
/// nothing moving, the loop sleeps until an event comes, for at most <see cref="StillWait"/> (focused) or
/// <see cref="UnfocusedWait"/> seconds, or less when a delayed call falls due sooner. No clock or window here:
/// the loop passes what it saw.
/// </summary>
public sealed class FrameGate
{
    /// <summary>Longest sleep of a still, focused window: steps that look for changes go on ten times a second.</summary>
    public const double StillWait = 0.1;
    /// <summary>Longest sleep of a window without focus or minimised.</summary>
    public const double UnfocusedWait = 0.25;
    /// <summary>Frames at the full rate after the last change or input, before the loop sleeps.</summary>
    public const int GraceFrames = 10;
    /// <summary>While a looping sound plays it is restarted as it ends: the loop wakes at the frame rate for it.</summary>
    public const double AudioWait = 1 / 60.0;

    private ulong drawnFingerprint;
    private bool drawnOnce;
    private int quietFrames;

    /// <summary>Frames drawn and frames left undrawn so far (tests, the benchmark).</summary>
    public long Drawn { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>Whether this frame is drawn. <paramref name="forced"/>: something outside the world asks for it.</summary>
    public bool ShouldDraw(ulong fingerprint, bool forced, bool visible = true)
    {
        bool draw = visible && (forced || !drawnOnce || fingerprint != drawnFingerprint);
        if (draw) Drawn++;
        else Skipped++;
        return draw;
    }

    /// <summary>The frame with this fingerprint is on the screen now.</summary>
    public void Drew(ulong fingerprint)
    {
        drawnFingerprint = fingerprint;
        drawnOnce = true;
    }

    /// <summary>
    /// Seconds to sleep for events after this frame: 0 means the next frame comes at the usual rate.
    /// <paramref name="busy"/>: the frame was drawn, input came, or something moves by itself.
    /// </summary>
    public double Wait(bool busy, bool focused, double secondsToNextDue, bool audioStreaming)
    {
        if (busy)
        {
            quietFrames = 0;
            return 0;
        }
        if (++quietFrames < GraceFrames) return 0;
        double w = focused ? StillWait : UnfocusedWait;
        if (secondsToNextDue < w) w = Math.Max(0, secondsToNextDue);
        if (audioStreaming && w > AudioWait) w = AudioWait;
        return w;
    }

    /// <summary>Forgets the picture on the screen: the next frame is drawn.</summary>
    public void Invalidate() => drawnOnce = false;
}
