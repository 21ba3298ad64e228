using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Which screens are up: for every canvas of the scene, whether each of its top-level screens is shown. A replay
/// keeps this from the moment its run was laid out, so that a playback starts with the same screens in the way
/// (a language picker still open, a banner on show) as the recording did.
/// </summary>
public static class ScreenStates
{
    public const int MaxEntries = 400;

    /// <summary>"canvas/screen" (a repeated name gets "#n") → shown.</summary>
    public static List<(string path, bool shown)> Capture()
    {
        var list = new List<(string, bool)>();
        foreach (var (path, n) in Screens())
            if (list.Count < MaxEntries) list.Add((path, n.ActiveSelf));
        return list;
    }

    /// <summary>Shows and hides the screens as captured; screens that are not in the list are left alone.</summary>
    public static void Apply(IReadOnlyList<(string path, bool shown)> states)
    {
        var map = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var (p, s) in states) map[p] = s;
        foreach (var (path, n) in Screens())
            if (map.TryGetValue(path, out bool shown) && n.ActiveSelf != shown) n.SetActive(shown);
    }

    static IEnumerable<(string, Node)> Screens()
    {
        var roots = Runtime.RootNodes;
        for (int r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (root.isDestroyed || root.GetComponent<Canvas>() == null || root.name == "ReplayBadge") continue;
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            var children = root.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var ch = children[i];
                if (ch.isDestroyed) continue;
                int k = seen.TryGetValue(ch.name, out var c) ? c + 1 : 0;
                seen[ch.name] = k;
                yield return (root.name + "/" + ch.name + (k > 0 ? "#" + k : ""), ch);
            }
        }
    }
}
