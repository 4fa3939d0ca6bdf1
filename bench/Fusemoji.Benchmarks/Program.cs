using BenchmarkDotNet.Running;

// Every suite of the game: `dotnet run -c Release --project bench/Fusemoji.Benchmarks -- --filter '*'`
// (or a narrower filter such as '*Engine*'). Each suite prints its figures beside their budgets.
BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
