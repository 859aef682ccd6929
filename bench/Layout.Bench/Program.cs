using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/Layout.Bench -- --filter '*'`
BenchmarkSwitcher.FromAssembly(typeof(Mirelune.Bench.Layout.MoreAppsLayoutBenchmarks).Assembly).Run(args);
