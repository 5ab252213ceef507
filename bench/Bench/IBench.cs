namespace Bench;

/// <summary>
/// One benchmark. Each prints its own figures; every figure that matters is a ratio against a
/// baseline measured in the same run, so the numbers mean the same on any machine.
/// </summary>
public interface IBench
{
    /// <summary>Name used on the command line, e.g. "kiln.frame".</summary>
    string Name { get; }

    /// <summary>One line saying what is measured and against what.</summary>
    string Description { get; }

    void Run(BenchContext context);
}

public sealed class BenchContext
{
    /// <summary>Scale factor from --quick (0.1) so a smoke run stays short.</summary>
    public double Scale { get; init; } = 1.0;

    /// <summary>Scratch folder, removed after the run.</summary>
    public required string WorkDir { get; init; }

    public int Scaled(int n) => Math.Max(1, (int)(n * Scale));

    public void Report(string figure, double value, string unit) =>
        Console.WriteLine($"  {figure,-48} {value,14:0.###} {unit}");

    public void Ratio(string figure, double ours, double baseline, string note = "") =>
        Console.WriteLine($"  {figure,-48} {ours / baseline,14:0.###}x {note}");
}
