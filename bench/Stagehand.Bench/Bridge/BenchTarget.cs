namespace Stagehand.Bench.Bridge;

/// <summary>The host class both bridges call in the bridge benchmarks.</summary>
public class BenchTarget
{
    public static double Add(double a, double b, double c) => a + b + c;

    public double Value { get; set; } = 2;

    public double Mul(double x) => x * Value;
}
