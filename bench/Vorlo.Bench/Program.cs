using BenchmarkDotNet.Running;

// --scene-change-frames times each frame of scene changes in the real game; anything else runs the benchmarks.
if (args.Length > 0 && args[0] == Vorlo.Bench.SceneChangeFrames.Switch) return Vorlo.Bench.SceneChangeFrames.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Vorlo.Bench.ContentBenchmarks).Assembly).Run(args);
return 0;
