using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The cross-promotion panel shown with the pause screen: it fetches the configured promotion picture and shows
/// it with a get button and a close button. With no promotion configured ("0" or empty) it closes at once; a
/// failed fetch closes it (nothing is retried); leaving the pause screen closes it, also while it is loading,
/// and a picture that arrives after that is dropped.
/// </summary>
public sealed class Neitui : Component
{
    public static Neitui? inst { get; private set; }

    public Image? img;
    /// <summary>The address of the picture being shown.</summary>
    public string imgUrl = "";
    /// <summary>The address the get button opens.</summary>
    public string pathUrl = "";
    /// <summary>The configured promotion: "0" or empty for none, else the picture's address, optionally followed
    /// by "|" and the address of the get button.</summary>
    public string newtuiUrl = "";
    public Node? closeBtn, getBtn;
    /// <summary>The spinner shown while the picture loads.</summary>
    public Node? loadingTr;
    public bool showCloseBtn = true;

    /// <summary>The picture fetch under way, if any (completed on the pool, taken up on the main loop).</summary>
    Task<Texture>? loading;
    CancellationTokenSource? cancel;
    /// <summary>Pictures already fetched, by address: a second showing does not fetch again.</summary>
    readonly Dictionary<string, Texture> fetched = new();
    bool wired;

    public bool isLoading => loading != null;

    protected override void Awake()
    {
        inst = this;
        if (wired) return;
        wired = true;
        closeBtn?.GetComponent<Button>()?.onClick.AddListener(closeBtnClick);
        getBtn?.GetComponent<Button>()?.onClick.AddListener(getBtnClick);
    }

    protected override void OnDestroy()
    {
        StopLoad();
        if (inst == this) inst = null;
    }

    public void show(bool b)
    {
        imgUrl = "";
        pathUrl = "";
        if (b && newtuiUrl != "0")
        {
            int bar = newtuiUrl.IndexOf('|');
            imgUrl = bar < 0 ? newtuiUrl : newtuiUrl[..bar];
            // The link of the get button: the part after the "|" (up to a further "|"), when there is one.
            if (bar >= 0)
            {
                var rest = newtuiUrl[(bar + 1)..];
                int next = rest.IndexOf('|');
                pathUrl = (next < 0 ? rest : rest[..next]).Trim();
            }
            imgUrl = imgUrl.Trim();
        }
        if (imgUrl.Length > 0) loadPicture();
        else close();
    }

    void loadPicture()
    {
        StopLoad();
        img?.node.SetActive(false);
        closeBtn?.SetActive(false);
        getBtn?.SetActive(false);
        if (!PictureFetch.TryAddress(imgUrl, out var uri))
        {
            Log.Error("promotion picture: not an http(s) address: " + imgUrl);
            close();
            return;
        }
        node.SetActive(true);
        if (fetched.TryGetValue(uri.AbsoluteUri, out var known))
        {
            ShowPicture(known);
            return;
        }
        loadingTr?.SetActive(true);
        cancel = new CancellationTokenSource();
        loading = Task.Run(() => PictureFetch.FetchPictureAsync(uri, cancel.Token));
    }

    protected override void Update()
    {
        var task = loading;
        if (task == null || !task.IsCompleted) return;
        loading = null;
        cancel?.Dispose();
        cancel = null;
        if (task.IsCompletedSuccessfully)
        {
            var t = task.Result;
            if (fetched.Count > 8) fetched.Clear();
            if (PictureFetch.TryAddress(imgUrl, out var uri)) fetched[uri.AbsoluteUri] = t;
            ShowPicture(t);
            return;
        }
        var why = task.Exception?.GetBaseException().Message ?? "cancelled";
        Log.Error("promotion picture could not be loaded: " + why);
        close();
    }

    void ShowPicture(Texture t)
    {
        loadingTr?.SetActive(false);
        if (img != null)
        {
            img.sprite = t;
            img.preserveAspect = true;
            img.color = Color.White;
            img.node.SetActive(true);
        }
        node.SetActive(true);
        closeBtn?.SetActive(true);
        // Without a link the get button has nothing to open.
        getBtn?.SetActive(pathUrl.Length > 0);
        closeBtn?.SetActive(showCloseBtn);
    }

    public void getBtnClick()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        if (!SystemBrowser.Open(pathUrl)) Log.Error("promotion link: not an http(s) address: " + pathUrl);
    }

    public void closeBtnClick()
    {
        GameMgr.inst?.musicControl?.playSound(soundType.buttonClick);
        close();
    }

    /// <summary>Stops the load and hides the panel.</summary>
    void close()
    {
        StopLoad();
        StopAllCoroutines();
        node.SetActive(false);
    }

    void StopLoad()
    {
        cancel?.Cancel();
        cancel?.Dispose();
        cancel = null;
        loading = null;
        loadingTr?.SetActive(false);
    }
}
