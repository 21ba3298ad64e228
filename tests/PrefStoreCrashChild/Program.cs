using Rebound.Engine;

// Usage: PrefStoreCrashChild <store path> <group size>
// Each iteration n: "counter" = n committed by the end of a frame, then "a0".."a{size-1}" = n inside one
// atomic group; after both commits it prints n. Runs until it is killed.
if (args.Length < 2 || !int.TryParse(args[1], out var size) || size < 1)
{
    Console.Error.WriteLine("usage: PrefStoreCrashChild <store path> <group size>");
    return 2;
}

Log.ToConsole = false;
PrefStore.Open(args[0]);
if (!PrefStore.IsPersistent)
{
    Console.Error.WriteLine("store did not open");
    return 1;
}

var keys = new string[size];
for (int i = 0; i < size; i++) keys[i] = "a" + i;
var stdout = Console.Out;

for (int n = PrefStore.GetInt("counter") + 1; ; n++)
{
    PrefStore.SetInt("counter", n);
    Runtime.Frame(1 / 60f);
    Runtime.EndFrame();
    using (PrefStore.Atomic())
    {
        for (int i = 0; i < size; i++) PrefStore.SetInt(keys[i], n);
        PrefStore.SetString("group", "iteration " + n);
    }
    stdout.WriteLine(n);
    stdout.Flush();
}
