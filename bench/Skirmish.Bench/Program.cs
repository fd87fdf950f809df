using BenchmarkDotNet.Running;

if (Skirmish.Bench.Net.NetCommands.TryRun(args, out int code)) return code;
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
