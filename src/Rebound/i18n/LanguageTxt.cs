using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Base of every text binder: while enabled it listens to the language change event and relabels its screen.
/// A binder that was hidden during a change catches up the next time it is shown.
/// </summary>
public class LanguageTxt : Component
{
    /// <summary>The language index of the last labelling (−1 before the first).</summary>
    public int preLanguageId = -1;

    GameMgr? subscribedTo;

    static int curIndex => GameDataMgr.inst?.curLanguageId ?? (int)MyLanguage.EN;

    protected override void OnEnable()
    {
        subscribedTo = GameMgr.getInst();
        if (subscribedTo != null) subscribedTo.myEvent += updateTxt;
        if (preLanguageId != curIndex) updateTxt("");
    }

    protected override void OnDisable()
    {
        if (subscribedTo != null) subscribedTo.myEvent -= updateTxt;
        subscribedTo = null;
    }

    /// <summary>Labels the screen in the current language; overrides label first, then call the base.</summary>
    public virtual void updateTxt(string data) => preLanguageId = curIndex;

    /// <summary>Writes text <paramref name="id"/> into the label at <paramref name="path"/> below this node
    /// (a missing node or a missing text leaves everything as it is).</summary>
    protected void Set(string path, int id) => Set(FindPath(node, path)?.GetComponent<Label>(), id);

    /// <summary>A child by path; the first name may sit anywhere below the node ("btn_record/Text" inside a dock).</summary>
    public static Node? FindPath(Node root, string path)
    {
        var n = root.Find(path);
        if (n != null) return n;
        int slash = path.IndexOf('/');
        var first = root.FindDeep(slash < 0 ? path : path[..slash]);
        return first == null || slash < 0 ? first : first.Find(path[(slash + 1)..]);
    }

    protected static void Set(Label? label, int id) => GameDataMgr.inst?.setLanguageTxt(label, id);
}

/// <summary>
/// A text binder configured in code: (label, text id) pairs and custom relabelling steps, run again on every
/// language change. A screen adds one after building its children and registers its fixed texts.
/// </summary>
public class LocalizedText : LanguageTxt
{
    readonly List<(string? path, Label? label, int id)> entries = new();
    readonly List<Action> custom = new();

    /// <summary>Binds the label at a path below this node ("btn_record/Text") to a text id.</summary>
    public LocalizedText Bind(string path, int id)
    {
        entries.Add((path, null, id));
        Relabel();
        return this;
    }

    /// <summary>Binds a label held directly (anywhere) to a text id.</summary>
    public LocalizedText Bind(Label? label, int id)
    {
        entries.Add((null, label, id));
        Relabel();
        return this;
    }

    /// <summary>Adds a relabelling step that needs more than one id or a rule (a number in a caption).</summary>
    public LocalizedText BindCustom(Action relabel)
    {
        custom.Add(relabel);
        Relabel();
        return this;
    }

    void Relabel()
    {
        if (isActiveAndEnabled) updateTxt("");
    }

    public override void updateTxt(string data)
    {
        foreach (var (path, label, id) in entries)
        {
            if (path != null) Set(path, id);
            else Set(label, id);
        }
        foreach (var a in custom) a();
        base.updateTxt(data);
    }
}

/// <summary>Text binder of the start overlay.</summary>
public sealed class GuideLanguage : LocalizedText
{
    /// <summary>The gift button's caption (the three-ball gift).</summary>
    public Label? txt;

    protected override void Awake()
    {
        Bind("btn_ballstyle/Text", TextId.Skins);
        Bind("btn_record/Text", TextId.History);
        Bind("tips", TextId.AimHint);
    }

    public override void updateTxt(string data)
    {
        Set(txt, TextId.FreeBallGift);
        base.updateTxt(data);
    }
}

/// <summary>Text binder of the in-game HUD: the items' ad badges and the speed-up caption.</summary>
public sealed class gameuiLanguage : LocalizedText
{
    protected override void Awake()
    {
        Bind("iceItemBtn/adsImg/txt", TextId.Free);
        Bind("bombItemBtn/adsImg/txt", TextId.Free);
        Bind("lightItemBtn/adsImg/txt", TextId.Free);
        Bind("dogItemBtn/adsImg/txt", TextId.Free);
        Bind("btn_addSpeed/Image/Text", TextId.SpeedUp);
    }
}
