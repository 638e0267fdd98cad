using System.Globalization;
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Sound;

namespace Ninefold.Flow.Screens;

/// <summary>
/// A level-select grid: numbered items, locked past the highest level reached, with up to three
/// stars each. The game has no levels to play, so nothing in its flow opens it; it is kept whole
/// for a scene that wants it.
/// </summary>
public sealed class SelectLevelScript : Component
{
    public AddSelectItem addScript = null!;
    public List<ItemUnit> listUnit = new();
    public bool isSelected;

    protected internal override void OnCopied(Component original) => listUnit = new List<ItemUnit>();

    public void Preload()
    {
        addScript.CreateTable();
        listUnit = addScript.listUnit;
    }

    public void ReSet()
    {
        isSelected = false;
        ResetContentTable();
        Object.SetActive(false);
    }

    /// <summary>Items up to the highest level reached are open with their stars; the rest are locked.</summary>
    public void ResetContentTable()
    {
        int maxLevel = Settings.GetMaxLevel;
        for (int i = 0; i < listUnit.Count; i++)
        {
            var item = listUnit[i];
            if (i > maxLevel - 1)
            {
                item.SetLock();
                item.SetEnabled(false);
            }
            else
            {
                item.SetOpen(maxLevel);
                item.SetEnabled(true);
            }
        }
    }
}

/// <summary>Makes the grid's items from a template, laid out row by row under its own object, numbered from 1.</summary>
public sealed class AddSelectItem : Component
{
    public int row = 4;
    public int col = 4;

    /// <summary>Distance between item centres, across and down, in the layout's units.</summary>
    public float width = 220f;
    public float height = 220f;

    public SceneObject itemTemplate = null!;
    public List<ItemUnit> listUnit = new();

    protected internal override void OnCopied(Component original) => listUnit = new List<ItemUnit>();

    public void CreateTable()
    {
        listUnit = new List<ItemUnit>(row * col);
        for (int r = 0; r < row; r++)
        {
            for (int c = 0; c < col; c++)
            {
                var obj = Engine.Instantiate(itemTemplate, Object);
                var item = obj.GetComponent<ItemUnit>() ?? throw new InvalidOperationException($"The item template \"{itemTemplate.Name}\" has no ItemUnit.");
                item.index = listUnit.Count + 1;
                var rect = obj.GetComponent<UiRect>();
                if (rect != null)
                    rect.AnchoredPosition = new Vector2((c - (col - 1) / 2f) * width, ((row - 1) / 2f - r) * height);
                listUnit.Add(item);
            }
        }
    }
}

/// <summary>One item of the grid: a lock, or the level's number with its stars.</summary>
public sealed class ItemUnit : Component
{
    public int index;
    public SceneObject lockObj = null!;
    public SceneObject openObj = null!;
    public UiText numberText = null!;
    public StarLevelControl[] stars = Array.Empty<StarLevelControl>();
    public OnClickCanvasButton? button;

    public Vector3 scaleZoom = new(1.5f, 1.5f, 1.5f);
    public float timeZoomOut = 0.1f;
    public float timeZoomIn = 0.2f;

    protected internal override void OnShown() => Object.LocalScale = Vector3.One;

    // A copy of the template finds its own parts (its fields still name the template's) and binds its press.
    protected internal override void OnCreated()
    {
        if (Object.FindChild("Lock") is SceneObject locked)
            lockObj = locked;
        if (Object.FindChild("Open") is not SceneObject open)
            return;
        openObj = open;
        if (open.FindChild("Number")?.GetComponent<UiText>() is UiText number)
            numberText = number;
        var found = new List<StarLevelControl>();
        open.GetComponentsInChildren(found);
        stars = found.ToArray();
        button = open.GetComponent<OnClickCanvasButton>();
        button?.onClick.Add(OnPress);
    }

    public void SetLock()
    {
        lockObj.SetActive(true);
        openObj.SetActive(false);
        foreach (var star in stars)
            star.SetActive(false);
    }

    /// <summary>The frontier item (the highest level reached, not yet played) shows no stars earned.</summary>
    public void SetOpen(int maxLv)
    {
        lockObj.SetActive(false);
        openObj.SetActive(true);
        numberText.Text = index.ToString(CultureInfo.InvariantCulture);
        if (index == maxLv)
        {
            foreach (var star in stars)
                star.SetActive(false);
            return;
        }
        int s = Settings.GetStar(index);
        if (stars.Length > 0)
            stars[0].SetActive(true);
        if (stars.Length > 1)
            stars[1].SetActive(s != 1);
        if (stars.Length > 2)
            stars[2].SetActive(s != 1 && s != 2);
    }

    public void SetEnabled(bool enabled)
    {
        if (button != null)
            button.Enabled = enabled;
    }

    /// <summary>The press: there is no level to open, so it does nothing.</summary>
    public void OnPress()
    {
    }

    /// <summary>The press animation, kept for when a level can be opened: swell, click, settle.</summary>
    public IEnumerator<Wait> PressAnim()
    {
        foreach (var wait in TweenLoop.Run(Time, timeZoomOut, realTime: false, p => Object.LocalScale = Vector3.Lerp(Vector3.One, scaleZoom, p)))
            yield return wait;
        MainAudio.Instance?.PlaySound(TypeAudio.SoundClick);
        foreach (var wait in TweenLoop.Run(Time, timeZoomIn, realTime: false, p => Object.LocalScale = Vector3.Lerp(scaleZoom, Vector3.One, p)))
            yield return wait;
        Object.LocalScale = Vector3.One;
        yield return Wait.Seconds(0.3f);
    }
}

/// <summary>One star of an item: earned (gold) or not (dim); the star's object is shown either way.</summary>
public sealed class StarLevelControl : Component
{
    public UiImage image = null!;
    public Rgba onColor = Rgba.Hex(0xFFC93C);
    public Rgba offColor = Rgba.Hex(0x3A4766);
    public bool isOn;

    protected internal override void OnCreated() => image = Object.GetComponent<UiImage>() ?? image;

    public void SetActive(bool isActive)
    {
        isOn = isActive;
        if (!Object.ActiveSelf)
            Object.SetActive(true);
        image.Color = isActive ? onColor : offColor;
    }
}
