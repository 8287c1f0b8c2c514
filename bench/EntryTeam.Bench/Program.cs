using BenchmarkDotNet.Running;
using EntryTeam.Demo;
using EntryTeam.Game;

// `dotnet run -c Release --project bench/EntryTeam.Bench -- --filter '*'` runs every benchmark;
// pass `--filter '*Frame*'` and the like to pick some.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
