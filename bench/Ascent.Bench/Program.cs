using BenchmarkDotNet.Running;

namespace Ascent.Bench;

public static class Program
{
    // `dotnet run -c Release --project bench/Ascent.Bench -- --filter '*'` runs them all; every benchmark class in
    // this assembly is picked up.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
