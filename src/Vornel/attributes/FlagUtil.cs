namespace Vornel;

/// <summary>
/// Pure bit-flag operations. The float forms convert by truncation toward zero to 64-bit
/// integers (.NET saturates out-of-range values and maps NaN to 0) and return 64-bit integers.
/// </summary>
public static class FlagUtil
{
    public static bool Has(int lhFlag, int rhFlag) => (lhFlag & rhFlag) != 0;

    public static bool Has(long lhFlag, long rhFlag) => (lhFlag & rhFlag) != 0;

    public static bool Has(float lhFlag, float rhFlag) => ((long)lhFlag & (long)rhFlag) != 0;

    public static bool Is(int lhFlag, int rhFlag) => lhFlag == rhFlag;

    public static bool Is(long lhFlag, long rhFlag) => lhFlag == rhFlag;

    public static bool Is(float lhFlag, float rhFlag) => lhFlag == rhFlag;

    public static int Add(int lhFlag, int rhFlag) => lhFlag | rhFlag;

    public static long Add(long lhFlag, long rhFlag) => lhFlag | rhFlag;

    public static long Add(float lhFlag, float rhFlag) => (long)lhFlag | (long)rhFlag;

    public static int Remove(int lhFlag, int rhFlag) => lhFlag & ~rhFlag;

    public static long Remove(long lhFlag, long rhFlag) => lhFlag & ~rhFlag;

    public static long Remove(float lhFlag, float rhFlag) => (long)lhFlag & ~(long)rhFlag;
}
