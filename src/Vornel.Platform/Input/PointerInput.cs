using System.Numerics;

namespace Vornel.Platform;

public enum PointerSampleKind
{
    /// <summary>The pointer is at a new position.</summary>
    Move,

    /// <summary>The pointer went down (button pressed, finger touched).</summary>
    Down,

    /// <summary>The pointer went up.</summary>
    Up,

    /// <summary>The pointer is gone (a lifted finger): it leaves whatever it was over.</summary>
    Leave,

    /// <summary>The mouse's second (right) button went down; it sends no press, click or drag.</summary>
    SecondaryDown,

    /// <summary>The mouse's second (right) button went up.</summary>
    SecondaryUp,
}

public readonly record struct PointerSample(int PointerId, PointerSampleKind Kind, Vector2 Position);

/// <summary>A source of pointer samples: the mouse and touches of a window, or a test's simulator.</summary>
public interface IPointerInput
{
    /// <summary>Called at the start of the frame's pointer phase, before the samples are read.</summary>
    void Poll();

    /// <summary>The next sample, in the order they happened.</summary>
    bool TryRead(out PointerSample sample);
}
