using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/Config.Bench -- --filter '*'`
BenchmarkSwitcher.FromAssembly(typeof(Mirelune.Bench.Config.FetchPathBenchmarks).Assembly).Run(args);
