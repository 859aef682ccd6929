using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Skins.Bench
BenchmarkSwitcher.FromAssembly(typeof(Mirelune.Bench.Skins.SkinChangeBenchmarks).Assembly).Run(args);
