/*
 * Picks what one process runs from the first argument: a matching name hands the remaining
 * arguments to that run, whose result becomes the exit code, while anything else reaches
 * BenchmarkDotNet's switcher with the arguments untouched.
 */
using BenchmarkDotNet.Running;
using Stagehand.Bench.Net;

// Whole-process runs by name; otherwise the BenchmarkDotNet suite (e.g. --filter '*Engine*').
if (args.Length > 0 && args[0] == "net-soak") return NetSoak.Run(args[1..]);
if (args.Length > 0 && args[0] == "bridge-ops") return Stagehand.Bench.Bridge.ValueTypeBenchmarks.RunOnce(args[1..]);
if (args.Length > 0 && args[0] == "peers") return Stagehand.Bench.Peers.PeerRuns.Run(args[1..]);
if (args.Length > 0 && args[0] == "demo") return Stagehand.Bench.Demo.DemoRuns.Run(args[1..]);
if (args.Length > 0 && args[0] == "render") return Stagehand.Bench.Rendering.RenderRuns.Run(args[1..]);
if (args.Length > 0 && args[0] == "edit-run") return Stagehand.Bench.Demo.EditRunRuns.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
