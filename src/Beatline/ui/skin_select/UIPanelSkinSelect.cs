/*
 * Builds one item per skin and reports which one was clicked; acting on the pick is left to the
 * subscribers. Setup comes first: it keeps the prefabs and the storage, has CreateData work out
 * the states and order, and instantiates the items. RefreshView computes the data again and hands
 * it to the existing items, and Clear destroys them. StarsToUnlock is read while the data is
 * created, so set it before Setup or refresh afterwards.
 */
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Storage;

namespace Beatline.UI;

/// <summary>Every skin as an item (unlocked, locked or selected); an unlocked one can be picked.</summary>
public sealed class UIPanelSkinSelect : UIPanel
{
    public Color _outlineColor = new(1f, 0.55f, 0.3f);
    public Color _frontFaceColor = new(0.2f, 0.08f, 0.16f);
    public Prefab<UIPanelSkinSelectItem>? _buttonPrefab;
    public UIToggle? _musicToggle;
    public UIToggle? _soundToggle;
    public UIButton? _homeButton;
    public Transform? _container;

    private IReadOnlyList<PlayerPrefab> _playerPrefabs = Array.Empty<PlayerPrefab>();
    private StorageController? _storageController;
    private List<UIPanelSkinItemData> _itemDatas = new();
    /// <summary>
    /// Null before Setup and after Clear, which RefreshView, Clear and Items all allow for.
    /// </summary>
    private List<UIPanelSkinSelectItem>? _items;

    public event Action? HomeButtonClicked;
    public event Action? MusicToggled;
    public event Action? SoundToggled;
    public event Action<int>? SkinSelected;

    /// <summary>
    /// The stars still to earn before the n-th locked skin (0 the first, in the order they are handed out) is
    /// unlocked; none leaves locked skins without a count.
    /// </summary>
    public Func<int, int>? StarsToUnlock { get; set; }

    public override UIPanelKey Key => UIPanelKey.SkinSelect;
    public Color OutlineColor => _outlineColor;
    public Color FrontFaceColor => _frontFaceColor;
    /// <summary>
    /// The cast gives ?? a common type, as a List and an array don't convert to one another.
    /// </summary>
    public IReadOnlyList<UIPanelSkinSelectItem> Items => (IReadOnlyList<UIPanelSkinSelectItem>?)_items ?? Array.Empty<UIPanelSkinSelectItem>();

    protected override void Awake()
    {
        // The toggle's new value is dropped; listeners learn just that it changed.
        if (_musicToggle is not null) _musicToggle.ValueChanged += _ => OnMusicToggle();
        if (_soundToggle is not null) _soundToggle.ValueChanged += _ => OnSoundToggle();
        if (_homeButton is not null) _homeButton.Clicked += OnHomeButtonClicked;
    }

    /// <summary>
    /// Call Clear before setting up again: the list of items is replaced here, and Clear could no
    /// longer reach the old ones.
    /// </summary>
    public void Setup(IReadOnlyList<PlayerPrefab> playerPrefabs, StorageController storageController)
    {
        _playerPrefabs = playerPrefabs;
        _storageController = storageController;
        _itemDatas = CreateData(playerPrefabs.Count);
        _items = new List<UIPanelSkinSelectItem>();
        if (_buttonPrefab is null || _container is null) return;
        foreach (var data in _itemDatas)
        {
            var item = Engine.Instantiate(_buttonPrefab, _container);
            item.Setup(data);
            item.Clicked += Item_Clicked;
            _items.Add(item);
        }
    }

    /// <summary>Unlocked skins (the selected among them) from the highest index down, then locked ones upwards.</summary>
    public List<UIPanelSkinItemData> CreateData(int skinsCount)
    {
        // Inserting at the front reverses the unlocked skins, while locked ones are appended. With
        // five skins, 2 and 4 locked, the order becomes 3, 1, 0, 2, 4, and skins 2 and 4 ask
        // StarsToUnlock for 0 and 1.
        var list = new List<UIPanelSkinItemData>(skinsCount);
        var selected = Game.ClampSkinIndex(_storageController!.GetSelectedSkinIndex(), skinsCount);
        var locked = 0;
        for (var i = 0; i < skinsCount; i++)
        {
            // The selection is tested first, so the selected skin isn't shown as locked whatever
            // the storage says of it.
            var state = i == selected ? UIPanelSkinItemState.Selected
                : _storageController.IsSkinUnlocked(i) ? UIPanelSkinItemState.Unlocked
                : UIPanelSkinItemState.Locked;
            var data = new UIPanelSkinItemData { SkinIndex = i, SkinSprite = GetSkinSprite(i), State = state };
            // Locked skins are handed out from the lowest index up, one a reward.
            if (state == UIPanelSkinItemState.Locked) data.StarsToUnlock = StarsToUnlock?.Invoke(locked++) ?? 0;
            if (state == UIPanelSkinItemState.Locked) list.Add(data);
            else list.Insert(0, data);
        }
        return list;
    }

    /// <summary>
    /// The index must lie within the list given to Setup; there is no check here.
    /// </summary>
    public Sprite? GetSkinSprite(int index) => _playerPrefabs[index].SkinSprite;

    public void RefreshView()
    {
        _itemDatas = CreateData(_playerPrefabs.Count);
        if (_items is null) return;
        // Items are matched by position, not by skin. If skin 2 is unlocked, 3, 1, 0, 2, 4 becomes
        // 3, 2, 1, 0, 4, so an item may change its skin; clicks stay right because the item
        // reports the index in its current data.
        for (var i = 0; i < _items.Count && i < _itemDatas.Count; i++) _items[i].Setup(_itemDatas[i]);
    }

    public void Clear()
    {
        if (_items is null) return;
        foreach (var item in _items)
        {
            item.Clicked -= Item_Clicked;
            Engine.Destroy(item.GameObject);
        }
        _items.Clear();
        _items = null;
    }

    /// <summary>
    /// Set without notifying, so showing a stored state isn't reported as MusicToggled.
    /// </summary>
    public void SetMusicToggle(bool isOn) => _musicToggle?.SetIsOnWithoutNotify(isOn);

    public void SetSoundToggle(bool isOn) => _soundToggle?.SetIsOnWithoutNotify(isOn);

    public void OnHomeButtonClicked() => HomeButtonClicked?.Invoke();

    public void OnMusicToggle() => MusicToggled?.Invoke();

    public void OnSoundToggle() => SoundToggled?.Invoke();

    /// <summary>
    /// Passes on clicks on locked and selected items too, so the subscriber has to check the skin's
    /// state.
    /// </summary>
    private void Item_Clicked(int skinIndex) => SkinSelected?.Invoke(skinIndex);
}
