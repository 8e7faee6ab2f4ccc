using System.Globalization;

namespace VORN.Bench;

/// <summary>Prints figures in the one line format that run-to-run comparisons read.</summary>
public sealed class BenchReport(string benchmark)
{
    public void Figure(string figure, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{benchmark}.{figure}: {value:0.###} {unit}"));

    public void Note(string text) => Console.Error.WriteLine($"[{benchmark}] {text}");
}
