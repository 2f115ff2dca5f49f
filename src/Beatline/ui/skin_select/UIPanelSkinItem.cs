using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>
/// The numbers go unchanged into the animator's integer parameter, so renumbering them changes what
/// the controller receives.
/// </summary>
public enum UIPanelSkinItemState
{
    None = 0,
    Unlocked = 1,
    Locked = 2,
    Selected = 3,
}

/// <summary>What one skin item shows; rebuilt on every refresh.</summary>
public sealed class UIPanelSkinItemData
{
    public UIPanelSkinItemState State { get; set; }
    public Sprite? SkinSprite { get; set; }
    public int SkinIndex { get; set; }

    /// <summary>For a locked skin, the stars still to earn before it is handed out; 0 otherwise or when unknown.</summary>
    public int StarsToUnlock { get; set; }

    /// <summary>What a locked skin's label says: the stars that unlock it.</summary>
    public static string LockedText(int starsToUnlock) => starsToUnlock switch
    {
        <= 0 => "Locked",
        1 => "1 more star",
        _ => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{starsToUnlock} more stars"),
    };
}

/// <summary>One skin on screen: its picture, and its state through the animation controller's "State".</summary>
public sealed class UIPanelSkinSelectItem : Component
{
    public const string StateParameter = "State";

    public Animator? _animator;
    public UIImage? _skinIcon;
    public UIButton? _button;

    private UIPanelSkinItemData? _itemData;

    public event Action<int>? Clicked;

    public UIPanelSkinItemData? ItemData => _itemData;

    protected override void Awake()
    {
        if (_button is not null) _button.Clicked += OnClick;
    }

    protected override void OnEnable() => UpdateState();

    public void Setup(UIPanelSkinItemData itemData)
    {
        _itemData = itemData;
        if (_skinIcon is not null) _skinIcon.Sprite = itemData.SkinSprite;
        UpdateState();
    }

    public void UpdateState()
    {
        // An inactive item is skipped here; OnEnable sends the stored state later.
        if (!GameObject.ActiveInHierarchy || _itemData is null) return;
        _animator?.SetInteger(StateParameter, (int)_itemData.State);
    }

    public void OnClick()
    {
        if (_itemData is not null) Clicked?.Invoke(_itemData.SkinIndex);
    }
}
