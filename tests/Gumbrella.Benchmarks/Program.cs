/*
 * Hands the command line to BenchmarkDotNet, which picks the benchmarks to run.
 */
using BenchmarkDotNet.Running;

namespace Gumbrella.Benchmarks;

static class Program
{
    static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
