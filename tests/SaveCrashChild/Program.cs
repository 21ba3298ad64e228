using System.Numerics;
using Rebound;
using Rebound.Engine;
using Rebound.SaveCrash;

// Usage: SaveCrashChild <store path> <seed>
// Plays the endless game headless and saves it over and over. Before save n the fleet's time, the score and
// the round are all set to n: the fleet writes its time first, the field its score in the middle and the
// shooter its round last, so a store holding a torn save shows them apart. After save n is committed it prints
// "n digest". Runs until it is killed.
if (args.Length < 2 || !int.TryParse(args[1], out var seed))
{
    Console.Error.WriteLine("usage: SaveCrashChild <store path> <seed>");
    return 2;
}

Log.ToConsole = false;
PrefStore.Open(args[0]);
if (!PrefStore.IsPersistent)
{
    Console.Error.WriteLine("store did not open");
    return 1;
}
int n = PrefStore.GetInt("curTime", 0);
// The player agreed to the terms on an earlier start: the game scene follows the start scene at once.
PrefStore.SetInt("version", 1);
GameBoot.Register();
var host = new HeadlessHost(new GameHostOptions { Headless = true, Seed = seed });
host.LoadScene("start");
for (int i = 0; i < 600 && BlockControl.inst == null; i++) host.RunFrames(1);
host.RunFrames(5);
var aims = new Random(seed);
var stdout = Console.Out;

while (true)
{
    var gm = GameMgr.getInst()!;
    var fleet = BallsControl.inst!;
    var field = BlockControl.inst!;
    var shooter = ShootControl.inst!;
    if (gm.curGameState == gameState.gameOver || !gm.canSave)
    {
        fleet.clear();
        field.clear();
        shooter.clear();
        gm.curGameMode = GameMode.endLess;
        gm.setStart();
        fleet.myStart();
        field.myStart();
    }
    if (gm.curGameState is gameState.canShoot or gameState.mainUI)
    {
        gm.setGameState(gameState.canShoot);
        var p = new Vector2(aims.Next(10, Screen.width - 10), aims.Next(10, (int)(Screen.height * 0.55f)));
        int f = host.FramesRun;
        host.Script.PointerDown(f, p);
        host.Script.Pointer(f + 1, p, true);
        host.Script.PointerUp(f + 2, p);
    }
    host.RunFrames(aims.Next(1, 12));

    n++;
    fleet.curTime = n;
    field.curScore = n;
    shooter.round = n;
    gm.curGameMode = GameMode.endLess;
    gm.save();
    stdout.WriteLine(n + " " + SaveDigest.Of());
    stdout.Flush();
}
