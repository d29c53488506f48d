using System.Runtime.CompilerServices;

namespace Vornel.Platform;

/// <summary>
/// How code that runs many times every frame is compiled. A game's first minutes run it hundreds of thousands
/// of times, long before the runtime's tiered compiler recompiles it from its quick first version (or from its
/// precompiled version in a ReadyToRun build, which ran the frame about half as fast): that took tens to
/// hundreds of frames' worth of busy seconds. Methods marked <c>[MethodImpl(HotCode.Optimised)]</c> are compiled
/// optimised at their first use instead, or ahead by <see cref="CodeWarmup"/>, and are left out of the
/// precompiled image.
/// </summary>
public static class HotCode
{
    public const MethodImplOptions Optimised = MethodImplOptions.AggressiveOptimization;

    /// <summary>
    /// The same, for the small steps of a hot loop, which are also inlined into their callers: compiled without
    /// a profile, the loop would otherwise call each one (the runtime's profile-guided compiler inlines them, but
    /// only after it has watched the loop for a long while).
    /// </summary>
    public const MethodImplOptions Inlined = MethodImplOptions.AggressiveOptimization | MethodImplOptions.AggressiveInlining;
}
