namespace VORN.Net.Protocol;

/// <summary>
/// Boxed copies of the values decoded most often (flags, small counts, bytes), made once: a busy room decodes several
/// in every stream packet, and a box per value per packet kept the collector busy. Boxes cannot be changed, so sharing
/// them is safe.
/// </summary>
internal static class SharedBoxes
{
    private const int MinInt = -128, MaxInt = 1023;
    private static readonly object True = true, False = false;
    private static readonly object[] Bytes = Enumerable.Range(0, 256).Select(b => (object)(byte)b).ToArray();
    private static readonly object[] Ints = Enumerable.Range(MinInt, MaxInt - MinInt + 1).Select(i => (object)i).ToArray();

    public static object Of(bool value) => value ? True : False;

    public static object Of(byte value) => Bytes[value];

    public static object Of(int value) => value is >= MinInt and <= MaxInt ? Ints[value - MinInt] : value;
}
