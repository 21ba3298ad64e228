using System.Collections.Concurrent;
using System.Reflection;
using Rebound.Engine;

namespace Rebound;

/// <summary>The phone's activity as the game sees it: methods called by name with string and integer arguments.</summary>
public interface IAndroidActivity
{
    /// <summary>Calls a method whose result the game does not read.</summary>
    void Call(string method, params object[] args);

    /// <summary>Calls a method that answers true or false.</summary>
    bool CallBool(string method, params object[] args);
}

/// <summary>
/// The boundary to the phone side: the game reads the static field "currentActivity" of the player class once and
/// calls methods on it by name; the phone side answers with named messages carrying one string, addressed to a node
/// by name. Messages may be sent from any thread; they are queued and delivered on the main loop by
/// <see cref="Pump"/> (run once per frame by <see cref="AndroidMessagePump"/>).
/// </summary>
public static class AndroidBridge
{
    public const string PlayerClass = "rebound.player.GamePlayer";
    public const string ActivityField = "currentActivity";

    /// <summary>Makes the activity the first time it is asked for. On a desktop this is the stand-in.</summary>
    public static Func<IAndroidActivity> activityFactory = DesktopAndroidSide.Create;

    static IAndroidActivity? activity;
    static readonly ConcurrentQueue<(string target, string method, string msg)> inbox = new();

    /// <summary>Reads a static field of a player class; only the current activity exists on this side.</summary>
    public static IAndroidActivity? GetStatic(string className, string field)
    {
        if (className != PlayerClass || field != ActivityField) return null;
        return activity ??= activityFactory();
    }

    /// <summary>The activity if it has been obtained already.</summary>
    public static IAndroidActivity? current => activity;

    /// <summary>Queues a message for a node; safe from any thread.</summary>
    public static void SendMessage(string target, string method, string msg) => inbox.Enqueue((target, method, msg ?? ""));

    public static int pending => inbox.Count;

    /// <summary>Delivers the queued messages (main loop only). A message is handled by the public method of that
    /// name taking one string on a component of the addressed root node; one with no such node or method is logged.</summary>
    public static int Pump()
    {
        int n = 0;
        // Only what was queued before this call: an answer sent by a handler is delivered next frame.
        int budget = inbox.Count;
        while (budget-- > 0 && inbox.TryDequeue(out var m))
        {
            n++;
            Deliver(m.target, m.method, m.msg);
        }
        return n;
    }

    static void Deliver(string target, string method, string msg)
    {
        var node = Runtime.Find(target);
        if (node == null)
        {
            Log.Info("no receiver " + target + " for " + method);
            return;
        }
        foreach (var c in node.Components.ToArray())
        {
            var mi = Handler(c.GetType(), method);
            if (mi == null) continue;
            mi.Invoke(mi.IsStatic ? null : c, new object[] { msg });
            return;
        }
        Log.Info("no handler " + method + " on " + target);
    }

    // The handlers found so far. Kept here for good: a method looked up afresh for every message would get the
    // runtime to emit a new call stub each time it drops its reflection cache of the type, which adds up.
    static readonly Dictionary<(Type type, string method), MethodInfo?> handlers = new();

    /// <summary>The public method of that name taking one string and returning nothing, or null.</summary>
    static MethodInfo? Handler(Type type, string method)
    {
        if (handlers.TryGetValue((type, method), out var mi)) return mi;
        mi = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, null, new[] { typeof(string) }, null);
        if (mi != null && mi.ReturnType != typeof(void)) mi = null;
        // The names come from the other side: a bounded number of them is remembered.
        if (handlers.Count < 256) handlers[(type, method)] = mi;
        return mi;
    }

    /// <summary>Drops the activity and every queued message (a fresh start, and between tests).</summary>
    public static void ResetAll()
    {
        activity = null;
        inbox.Clear();
        activityFactory = DesktopAndroidSide.Create;
    }
}

/// <summary>Delivers the phone side's queued messages once per frame.</summary>
public sealed class AndroidMessagePump : Component
{
    protected override void Update() => AndroidBridge.Pump();
}
