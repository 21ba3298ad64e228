using System.Globalization;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The layers: "+LayerButton" / "-LayerButton" step the selected layer, "OnlyShowCurrentLayerToggle" shows the
/// selected layer alone (swapping "LayerEyeImage" / "LayerClosedEyeImage"), and "LayerText" shows the layer's
/// number from 1. With every layer shown, the tiles of the other layers are drawn faint.
/// </summary>
public sealed class LayerFunctionality : Component
{
    /// <summary>Opacity of the tiles of the layers other than the selected one.</summary>
    public const float OtherLayerAlpha = 0.35f;

    public int _selectedLayer;
    public bool _onlyShowCurrentLayer;

    LevelEditor? editor;
    Label? layerText;
    Toggle? onlyToggle;
    Node? eyeImage, closedEyeImage;
    int shownLayer = -1, shownLanguage = -1;

    public void SetUp(LevelEditor e)
    {
        editor = e;
        var p = e.panel;
        layerText = p?.FindDeep("LayerText")?.GetComponent<Label>();
        p?.FindDeep("+LayerButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); NextLayer(); });
        p?.FindDeep("-LayerButton")?.GetComponent<Button>()?.onClick.AddListener(() => { EditorSounds.Click(); PreviousLayer(); });
        var t = p?.FindDeep("OnlyShowCurrentLayerToggle");
        onlyToggle = t?.GetComponent<Toggle>();
        eyeImage = t?.FindDeep("LayerEyeImage");
        closedEyeImage = t?.FindDeep("LayerClosedEyeImage");
        onlyToggle?.SetIsOnWithoutNotify(_onlyShowCurrentLayer);
        onlyToggle?.onValueChanged.AddListener(on => { EditorSounds.Click(); SetOnlyCurrent(on); });
        ShowEyes();
        ShowText();
    }

    public void NextLayer()
    {
        int max = (editor?.Layers ?? 1) - 1;
        _selectedLayer = Math.Min(_selectedLayer + 1, max);
        UpdateLayerVisibility();
    }

    public void PreviousLayer()
    {
        _selectedLayer = Math.Max(_selectedLayer - 1, 0);
        UpdateLayerVisibility();
    }

    public void SetOnlyCurrent(bool on)
    {
        _onlyShowCurrentLayer = on;
        onlyToggle?.SetIsOnWithoutNotify(on);
        ShowEyes();
        UpdateLayerVisibility();
    }

    void ShowEyes()
    {
        // The open eye while every layer shows; the closed one while the others are hidden.
        eyeImage?.SetActive(!_onlyShowCurrentLayer);
        closedEyeImage?.SetActive(_onlyShowCurrentLayer);
    }

    /// <summary>With only the current layer shown every layer node is hidden and the selected one shown again;
    /// otherwise all are shown (the other layers faint).</summary>
    public void UpdateLayerVisibility()
    {
        var e = editor;
        if (e == null) return;
        foreach (var (layer, n) in e._layerParents)
        {
            if (n.isDestroyed) continue;
            ApplyVisibility(n, layer);
            foreach (var tile in n.Children) Dim(tile, layer);
        }
        ShowText();
    }

    public void ApplyVisibility(Node layerNode, int layer)
    {
        if (_onlyShowCurrentLayer)
        {
            layerNode.SetActive(false);
            if (layer == _selectedLayer) layerNode.SetActive(true);
        }
        else layerNode.SetActive(true);
    }

    /// <summary>A tile of the selected layer at full strength, one of another layer faint.</summary>
    public void Dim(Node tile, int layer)
    {
        float a = layer == _selectedLayer ? 1f : OtherLayerAlpha;
        foreach (var r in tile.GetComponentsInChildren<Renderer>())
            r.color = r.color.WithAlpha(a);
    }

    void ShowText()
    {
        int language = GameDataMgr.inst?.curLanguageId ?? -1;
        if (layerText == null || (shownLayer == _selectedLayer && shownLanguage == language)) return;
        shownLayer = _selectedLayer;
        shownLanguage = language;
        layerText.text = UserInterface.Words(TextId.EditorLayer).Replace("{0}", (_selectedLayer + 1).ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        // The label follows the layer (and the language) every frame.
        ShowText();
    }
}
