using System.Diagnostics.Tracing;

namespace Vornel.Platform;

/// <summary>
/// A mark at the start of every frame (the window's, and <c>--alloc-frames</c>'s), with the frame thread's bytes
/// allocated so far: a trace of a run (the runtime's sampled allocations, with their stacks) can tell each
/// allocation's frame and each frame's bytes. The provider "Vornel-Frames"; nothing is written while no trace listens.
/// </summary>
[EventSource(Name = "Vornel-Frames")]
public sealed class FrameMarks : EventSource
{
    public static readonly FrameMarks Log = new();

    [Event(1)]
    public void Frame(long number, long allocatedBytes)
    {
        if (IsEnabled())
            WriteEvent(1, number, allocatedBytes);
    }
}
