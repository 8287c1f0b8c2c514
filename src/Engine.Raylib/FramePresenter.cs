using System.Diagnostics;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace EntryTeam.Engine.Raylib;

/// <summary>
/// Hands a frame to the GL driver in pieces and shows it late. Software GL bins draws on the calling thread and
/// shades them on its worker threads only once they are flushed: drawn the usual way, the workers wait while this
/// thread submits the frame, then this thread waits in the swap while they shade it. So every
/// <see cref="FlushEvery"/> draws the binned work is flushed (the workers shade it while the next draws are
/// binned), and with <see cref="PresentLate"/> the finished frame is flushed, input is polled, and the swap waits
/// for the start of the next frame: the game's update runs beside the last pixels. The picture reaches the screen
/// one update later (well under a millisecond in a mission), the input the update reads is as fresh as before. A
/// frame held to a rate (<see cref="TargetFrameRate"/>) is shown at once, before the wait, or it would show a whole
/// wait late.
/// Raylib's own end of frame paces and counts frames, so this does both when it takes over.
/// </summary>
public sealed class FramePresenter
{
    /// <summary>Draws binned before they are handed on; 0 hands the frame over only when it is shown.</summary>
    public int FlushEvery { get; set; } = 64;

    /// <summary>Off: Raylib's end of frame, which swaps at once.</summary>
    public bool PresentLate { get; set; } = true;

    /// <summary>Every draw shaded before the next is sent: the slowest way, each draw's pixels in order, to check pictures by.</summary>
    public bool FinishEveryDraw { get; set; }

    /// <summary>Frames per second to hold to when presenting late; 0 runs free (vsync, when on, paces in the swap).</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Frames shown in the last whole second.</summary>
    public int Fps { get; private set; }

    private bool pending;
    private int sinceFlush, framesThisSecond;
    private long lastEnd, secondStart = Stopwatch.GetTimestamp();

    /// <summary>Before the frame's first draw: shows the last frame if it is still waiting.</summary>
    public void Begin()
    {
        Present();
        BeginDrawing();
        sinceFlush = 0;
    }

    /// <summary>Shows a finished frame that is waiting (before anything else reads or replaces the screen).</summary>
    public void Present()
    {
        if (!pending) return;
        pending = false;
        SwapScreenBuffer();
    }

    /// <summary>
    /// After each mesh draw. Only the driver is flushed: Raylib's own batch holds nothing between mesh draws, and
    /// flushing it would unbind the program and vertex array the caller keeps bound.
    /// </summary>
    public void Drew()
    {
        if (FinishEveryDraw) { glFinish(); return; }
        if (FlushEvery <= 0 || ++sinceFlush < FlushEvery) return;
        sinceFlush = 0;
        glFlush();
    }

    /// <summary>After the frame's last draw.</summary>
    public void End()
    {
        if (!PresentLate)
        {
            EndDrawing();
            Count();
            return;
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glFlush();
        if (TargetFrameRate > 0)
        {
            // Held to a rate, a frame has time to spare: shown now, it is not a whole wait older when it shows.
            SwapScreenBuffer();
            Pace();
        }
        else pending = true;
        PollInputEvents();
        Count();
    }

    private void Pace()
    {
        long now = Stopwatch.GetTimestamp();
        if (TargetFrameRate > 0)
        {
            long due = lastEnd + Stopwatch.Frequency / TargetFrameRate;
            // Sleep the bulk (the driver's workers shade meanwhile), spin the last stretch: a sleep overshoots.
            while ((now = Stopwatch.GetTimestamp()) < due)
            {
                if (due - now > Stopwatch.Frequency / 500) Thread.Sleep(1);
                else Thread.SpinWait(64);
            }
        }
        lastEnd = now;
    }

    private void Count()
    {
        framesThisSecond++;
        long now = Stopwatch.GetTimestamp();
        if (now - secondStart < Stopwatch.Frequency) return;
        Fps = (int)Math.Round(framesThisSecond * (double)Stopwatch.Frequency / (now - secondStart));
        framesThisSecond = 0;
        secondStart = now;
    }

    [DllImport("libGL.so.1", EntryPoint = "glFlush")] private static extern void glFlush();
    [DllImport("libGL.so.1", EntryPoint = "glFinish")] private static extern void glFinish();
}
