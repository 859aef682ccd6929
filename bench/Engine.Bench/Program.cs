using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Engine.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Mirelune.Engine.Bench.FrameBenchmark).Assembly).Run(args);
