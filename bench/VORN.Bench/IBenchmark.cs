namespace VORN.Bench;

/// <summary>One named benchmark; its figures are printed as "name.figure: value unit".</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(BenchReport report);
}
