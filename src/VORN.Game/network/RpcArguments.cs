using System.Numerics;

namespace VORN.Game.Network;

/// <summary>Turns RPC arguments into wire values and back into a method's parameter types, refusing what does not fit.</summary>
public static class RpcArguments
{
    /// <summary>Enumerations travel as their integer value.</summary>
    public static object?[] ToWire(object?[] arguments)
    {
        object?[]? converted = null;
        for (int i = 0; i < arguments.Length; i++)
        {
            if (arguments[i] is not Enum e) continue;
            converted ??= (object?[])arguments.Clone();
            converted[i] = Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture);
        }
        return converted ?? arguments;
    }

    /// <summary>
    /// Converts one wire value to <paramref name="type"/>; false when the value cannot stand for it. No game value is
    /// NaN or infinite, and a rotation is of unit length, so those are refused here for every RPC and stream at once.
    /// </summary>
    public static bool TryConvert(object? value, Type type, out object? converted)
    {
        converted = null;
        if (value is null) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        if (!IsUsable(value)) return false;
        if (type.IsInstanceOfType(value))
        {
            converted = value;
            return true;
        }
        if (type.IsEnum && value is int or byte)
        {
            int number = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
            if (!Enum.IsDefined(type, number)) return false;
            converted = Enum.ToObject(type, number);
            return true;
        }
        // Widening that loses nothing: a byte where an int is wanted, an int or float where a double is.
        switch (value)
        {
            case byte b when type == typeof(int): converted = (int)b; return true;
            case int i when type == typeof(long): converted = (long)i; return true;
            case int i when type == typeof(float): converted = (float)i; return true;
            case float f when type == typeof(double): converted = (double)f; return true;
            case object?[] items when type.IsArray && type.GetElementType() is { } element:
                var array = Array.CreateInstance(element, items.Length);
                for (int k = 0; k < items.Length; k++)
                {
                    if (!TryConvert(items[k], element, out object? item)) return false;
                    array.SetValue(item, k);
                }
                converted = array;
                return true;
        }
        return false;
    }

    private static bool IsUsable(object value) => value switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        Vector3 v => NetworkValues.IsFinite(v),
        Quaternion q => NetworkValues.IsRotation(q),
        float[] a => Array.TrueForAll(a, float.IsFinite),
        double[] a => Array.TrueForAll(a, double.IsFinite),
        Vector3[] a => Array.TrueForAll(a, NetworkValues.IsFinite),
        Quaternion[] a => Array.TrueForAll(a, NetworkValues.IsRotation),
        _ => true,
    };

    public static string Describe(object?[] values) =>
        string.Join(", ", values.Select(v => v switch
        {
            null => "null",
            Vector3 => "Vector3",
            Quaternion => "Quaternion",
            _ => v.GetType().Name,
        }));
}
