using System.Runtime.CompilerServices;

namespace Vornel;

/// <summary>
/// How the fight's per-tick code is compiled. A fight runs it tens of thousands of times within a second of real
/// time from the very first fight, long before the runtime's tiered compiler would recompile it from its quick
/// first version (or from its precompiled version in a ReadyToRun build), which took 40 to 150 back-to-back
/// fights. Marked methods are compiled optimised at their first use instead, or ahead by the start-up's code
/// warm-up thread, and are left out of the precompiled image, so the first fights run at full speed.
/// </summary>
static class FightCode
{
    public const MethodImplOptions Optimised = MethodImplOptions.AggressiveOptimization;
}
