using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Kelvo.Bench.UI.RootViewFrameBenchmarks).Assembly).Run(args);
