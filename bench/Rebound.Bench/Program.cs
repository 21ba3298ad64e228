/*
 * Picks a benchmark or probe by the first command-line word and returns its result as the process
 * exit code. The whole args array is passed on, with that word still at index 0. No word prints
 * the usage and returns 0; an unknown word returns 1.
 */
namespace Rebound.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "physics": return PhysicsBench.Run(args);
            case "play": return PlayBench.Run(args);
            case "alloc": return AllocBench.Run(args);
            case "window": return WindowBench.Run(args);
            case "startup": return StartupBench.Run(args);
            case "overdraw": return OverdrawProbe.Run(args);
            case "toi": return ToiProbe.Run(args);
            case "rounds": return RoundProbe.Run(args);
            case "pool": return PoolBench.Probe(args);
            default:
                Console.WriteLine("usage: Rebound.Bench <benchmark> [args]   benchmarks: physics, play, alloc, window, startup, overdraw, toi, rounds, pool");
                return which.Length == 0 ? 0 : 1;
        }
    }
}
