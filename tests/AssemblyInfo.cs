// The engine and the shell's services are process-wide (one world, one Lua engine, one log),
// so test cases run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
