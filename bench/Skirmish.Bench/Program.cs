/*
 * Offers the arguments to each custom run in order; the first TryRun to return true supplies the
 * exit code, and BenchmarkDotNet gets what none claims.
 */
using BenchmarkDotNet.Running;

if (Skirmish.Bench.Net.NetCommands.TryRun(args, out int code)) return code;
if (Skirmish.Bench.Player.PlayerTraffic.TryRun(args, out int playerCode)) return playerCode;
if (Skirmish.Bench.LoadRoom.TryRun(args, out code)) return code;
if (Skirmish.Bench.WindowRoom.TryRun(args, out code)) return code;
if (Skirmish.Bench.Player.Soak.TryRun(args, out code)) return code;
if (Skirmish.Bench.DirectoryBench.TryRun(args, out code)) return code;
if (Skirmish.Bench.BotSoak.TryRun(args, out code)) return code;
// A first argument of "window16" never gets here, since WindowRoom claims it.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
