using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Kelvo.Bench.Scrambler.ScramblerBenchmarks).Assembly).Run(args);
