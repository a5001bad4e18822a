/*
 * Runs the hand-run figures named by the first argument, or else passes all arguments to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "multiplayer-figures") BoardRally.Bench.MultiplayerFigures.Run();
else if (args.Length > 0 && args[0] == "match-figures") BoardRally.Bench.MatchFigures.Run(args[1..]);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
