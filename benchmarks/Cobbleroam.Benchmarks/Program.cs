using BenchmarkDotNet.Running;

namespace Cobbleroam.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project benchmarks/Cobbleroam.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
