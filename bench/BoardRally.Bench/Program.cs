using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "multiplayer-figures") BoardRally.Bench.MultiplayerFigures.Run();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
