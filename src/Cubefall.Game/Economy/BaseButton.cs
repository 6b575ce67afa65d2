using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Economy;

/// <summary>
/// A clickable UI element with a normal and a greyed look: greyed, its images draw through private
/// greyscale material copies and its texts take the grey of their original colours, and it stops
/// accepting clicks.
/// </summary>
public abstract class BaseButton : Component
{
    /// <summary>Raised on every click; the button's own <see cref="Click"/> runs first.</summary>
    public event Action? OnClick;

    public Button? button;
    /// <summary>UI material with the float "_EffectAmount" (0 own colours, 1 greyscale); copied per image.</summary>
    public Material? grayScaleMaterial;
    public List<Image> buttonImages = new();
    public List<Material> buttonMaterials = new();
    public List<Label> texts = new();
    public List<Color> textColorTemp = new();

    protected override void Awake()
    {
        button = GetComponent<Button>();
        OnClick += Click;
        button?.OnClick.AddListener(RaiseClick);
        SetGrayProperty();
    }

    protected abstract void Click();

    /// <summary>True: normal look and clickable; false: greyed and not clickable.</summary>
    public virtual void SetActive(bool active)
    {
        if (button is not null) button.Interactable = active;
        float amount = active ? 0f : 1f;
        for (int i = 0; i < buttonMaterials.Count; i++)
            buttonMaterials[i].SetFloat(UiColor.EffectAmountProperty, amount);
        int n = Math.Min(texts.Count, textColorTemp.Count);
        for (int i = 0; i < n; i++)
            texts[i].Color = active ? textColorTemp[i] : GreyOf(textColorTemp[i]);
    }

    /// <summary>The grey a text takes when its button is greyed: the colour's luminance, alpha kept.</summary>
    public static Color GreyOf(Color c)
    {
        float y = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        return new Color(y, y, y, c.A);
    }

    /// <summary>Takes the images and texts of the button and its active children and gives every image its own material copy.</summary>
    protected void SetGrayProperty()
    {
        buttonImages = SceneObject.GetComponentsInChildren<Image>();
        texts = SceneObject.GetComponentsInChildren<Label>();
        for (int i = 0; i < texts.Count; i++) textColorTemp.Add(texts[i].Color);
        if (grayScaleMaterial is null)
        {
            Log.Warning($"Button '{Name}' has no greyscale material; using a plain UI material");
            grayScaleMaterial = new Material("ui");
        }
        for (int i = 0; i < buttonImages.Count; i++)
        {
            var copy = new Material(grayScaleMaterial);
            buttonMaterials.Add(copy);
            buttonImages[i].Material = copy;
        }
    }

    private void RaiseClick() => OnClick?.Invoke();
}
