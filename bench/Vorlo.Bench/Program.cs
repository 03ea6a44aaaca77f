using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Vorlo.Bench.ContentBenchmarks).Assembly).Run(args);
