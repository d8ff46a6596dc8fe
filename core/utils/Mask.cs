namespace Halvorn.GameCore.Utils;

/// <summary>Bit-mask tests.</summary>
public static class Mask
{
    /// <summary>True when every bit of <paramref name="value"/> is set in <paramref name="mask"/>.</summary>
    public static bool CheckContainsInMask(int mask, int value) => (mask & value) == value;

    /// <summary>True when every bit of <paramref name="value"/> is set in <paramref name="mask"/>, cut to an integer first.</summary>
    public static bool CheckContainsInMask(float mask, int value) => CheckContainsInMask((int)mask, value);

    /// <summary>The mask with the bits of <paramref name="value"/> set as well.</summary>
    public static int GetOrMask(int mask, int value) => mask | value;

    /// <summary>True when the masks share a bit; a shared sign bit alone does not count (the AND must be positive).</summary>
    public static bool CheckMasksIntersection(int mask1, int mask2) => (mask1 & mask2) > 0;

    /// <summary>True when the two masks share at least one bit.</summary>
    public static bool CheckMasksIntersection(uint mask1, uint mask2) => (mask1 & mask2) != 0;
}

/// <summary>Flag tests on enumeration values of any underlying type.</summary>
public static class EnumExtensions
{
    /// <summary>True when every bit of <paramref name="flags"/> is set in the value; false when either is null.</summary>
    public static bool HasFlags(this Enum? variable, Enum? flags)
    {
        if (variable == null || flags == null) return false;
        var f = Bits(flags);
        return (Bits(variable) & f) == f;
    }

    // Signed enumerations are sign-extended, so negative members (such as All = -1) keep all their bits.
    private static ulong Bits(Enum value) => Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) switch
    {
        TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 => unchecked((ulong)Convert.ToInt64(value)),
        _ => Convert.ToUInt64(value),
    };
}

/// <summary>Raises a possibly empty handler list without a null check at the call.</summary>
public static class ActionExtensions
{
    /// <summary>Invokes the action when it has handlers.</summary>
    public static void Dispatch(this Action? action) => action?.Invoke();
    /// <summary>Invokes the action with its argument when it has handlers.</summary>
    public static void Dispatch<T1>(this Action<T1>? action, T1 a1) => action?.Invoke(a1);
    /// <summary>Invokes the action with its arguments when it has handlers.</summary>
    public static void Dispatch<T1, T2>(this Action<T1, T2>? action, T1 a1, T2 a2) => action?.Invoke(a1, a2);
    /// <summary>Invokes the action with its arguments when it has handlers.</summary>
    public static void Dispatch<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 a1, T2 a2, T3 a3) => action?.Invoke(a1, a2, a3);
    /// <summary>Invokes the action with its arguments when it has handlers.</summary>
    public static void Dispatch<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? action, T1 a1, T2 a2, T3 a3, T4 a4) => action?.Invoke(a1, a2, a3, a4);
}

/// <summary>Helpers on any value.</summary>
public static partial class ObjectExtensions
{
    /// <summary>The value held within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static T Clamp<T>(this T value, T min, T max) where T : IComparable<T>
    {
        if (value.CompareTo(max) > 0) return max;
        if (value.CompareTo(min) < 0) return min;
        return value;
    }
}

/// <summary>Grid helpers.</summary>
public static class Utils
{
    /// <summary>Visits the grid cells of the straight line between two points, cut to whole cells (see the integer overload).</summary>
    public static void SetLineBetweenTwoPoints(System.Numerics.Vector2 start, System.Numerics.Vector2 end, Action<int, int> handler) =>
        SetLineBetweenTwoPoints((int)start.X, (int)start.Y, (int)end.X, (int)end.Y, handler);

    /// <summary>Visits the grid cells of a straight line, both ends included (Bresenham with a half-length start).</summary>
    public static void SetLineBetweenTwoPoints(int x, int y, int x2, int y2, Action<int, int> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        int dx = x2 - x, dy = y2 - y;
        int sx = Math.Sign(dx), sy = Math.Sign(dy);
        var xMajor = Math.Abs(dy) < Math.Abs(dx);
        var longest = Math.Max(Math.Abs(dx), Math.Abs(dy));
        var shortest = Math.Min(Math.Abs(dx), Math.Abs(dy));
        var acc = longest / 2;
        for (var i = 0; i <= longest; i++)
        {
            handler(x, y);
            acc += shortest;
            if (xMajor) x += sx; else y += sy;
            if (acc >= longest)
            {
                if (xMajor) y += sy; else x += sx;
                acc -= longest;
            }
        }
    }
}
