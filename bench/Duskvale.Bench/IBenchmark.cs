namespace Duskvale.Bench;

/// <summary>One named measurement. It prints its figures; its last line is machine-readable "key=value" pairs.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
