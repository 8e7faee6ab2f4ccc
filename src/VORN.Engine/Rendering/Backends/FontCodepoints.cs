namespace VORN.Engine.Rendering.Backends;

/// <summary>The characters the fonts are baked with: Latin with accents, Greek, Cyrillic and common punctuation.</summary>
internal static class FontCodepoints
{
    public static readonly int[] All = Build();

    private static int[] Build()
    {
        var points = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) points.Add(c); }
        Range(0x20, 0x7E);   // ASCII
        Range(0xA0, 0x17F);  // Latin-1 and Latin Extended-A
        Range(0x391, 0x3C9); // Greek
        Range(0x400, 0x45F); // Cyrillic
        points.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2630]);
        return points.ToArray();
    }
}
