using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.UI;

namespace Beatline.Scenes;

/// <summary>The layouts of the player's music: the folder browser of "Add music…" and the list of songs on their way in.</summary>
internal static class MusicLayouts
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopCenter = new(0.5f, 0);

    public const int BrowserRows = 8;
    internal const float RowHeight = 50;
    internal const float RowSpacing = 8;

    /// <summary>A card over the menus: the folder's path, its rows in a list that scrolls, Up, Add this folder, Close.</summary>
    public static UIMusicBrowser Browser(UiFactory ui, GameObject canvas)
    {
        var root = ui.Fill("MusicBrowser", canvas);
        ui.Image(root, new Color(0, 0, 0, 0.55f), 0, raycast: true);
        var card = ui.Card("Card", root, Center, Vector2.Zero, new Vector2(760, 660));
        var title = ui.Label("Header", card, TopCenter, new Vector2(0, 12), new Vector2(700, 40), "Add music", 30, ui.Theme.Text, bold: true);
        var path = ui.Label("Path", card, TopCenter, new Vector2(0, 54), new Vector2(700, 26), "", 18, ui.Theme.TextDim);
        const float pad = 6;
        var rows = ui.Rect("Rows", card, TopCenter, new Vector2(0, 88 - pad),
            new Vector2(700 + 2 * pad, BrowserRows * RowHeight + (BrowserRows - 1) * RowSpacing + 2 * pad), TopCenter);
        rows.AddComponent<UIVerticalList>(l =>
        {
            l.Spacing = RowSpacing;
            l.Padding = pad;
            l.SnapToRows = true;
            l.WheelStep = RowHeight + RowSpacing;
        });
        var empty = ui.Label("Empty", card, TopCenter, new Vector2(0, 548), new Vector2(700, 26), "", 18, ui.Theme.TextDim);
        var up = ui.Button("Up", card, TopCenter, new Vector2(-240, 586), new Vector2(200, 56), "↑ Up", 24);
        var add = ui.Button("AddFolder", card, TopCenter, new Vector2(0, 586), new Vector2(260, 56), "Add this folder", 24, ui.Theme.ButtonAccent);
        var close = ui.Button("Close", card, TopCenter, new Vector2(240, 586), new Vector2(200, 56), "Close", 24);
        var browser = root.AddComponent<UIMusicBrowser>(b =>
        {
            b._rowPrefab = RowPrefab(ui, 700);
            b._container = rows.Transform;
            b._title = title;
            b._pathText = path;
            b._emptyText = empty;
            b._upButton = up;
            b._addFolderButton = add;
            b._addFolderLabel = add.GameObject.GetComponentInChildren<UIText>();
            b._closeButton = close;
        });
        root.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.Target = close;
        });
        root.SetActive(false);
        return browser;
    }

    private const float ListWidth = 420;

    /// <summary>
    /// A card over the top of the menu's left column (its title and skin; its buttons stay free): the imports, each
    /// with its bar, and Cancel all.
    /// </summary>
    public static UIImportList ImportList(UiFactory ui, GameObject canvas, GameObject showWith)
    {
        var size = new Vector2(ListWidth, 60 + UIImportList.VisibleRows * 44 + 30);
        // The list's own object stays active, so it can show its card again when there is something to show.
        var root = ui.Rect("ImportList", canvas, new Vector2(0, 0), new Vector2(40, 20), size, new Vector2(0, 0));
        var card = ui.Card("Card", root, Center, Vector2.Zero, size);
        ui.Label("Header", card, new Vector2(0, 0), new Vector2(18, 10), new Vector2(220, 34), "Adding music", 22, ui.Theme.Text, TextAlign.Left, bold: true);
        var cancelAll = ui.Button("CancelAll", card, new Vector2(1, 0), new Vector2(-12, 8), new Vector2(140, 38), "Cancel all", 18);
        var rows = ui.Rect("Rows", card, TopCenter, new Vector2(0, 54), new Vector2(ListWidth - 24, UIImportList.VisibleRows * 44), TopCenter);
        rows.AddComponent<UIVerticalList>(l =>
        {
            l.Spacing = 6;
            l.Padding = 0;
        });
        var more = ui.Label("More", card, new Vector2(0, 1), new Vector2(18, -6), new Vector2(ListWidth - 36, 24), "", 16, ui.Theme.TextDim, TextAlign.Left);
        var list = root.AddComponent<UIImportList>(l =>
        {
            l._rowPrefab = ImportRowPrefab(ui);
            l._container = rows.Transform;
            l._card = card.Transform.Parent?.GameObject ?? card;
            l._moreText = more;
            l._cancelAllButton = cancelAll;
            l._showWith = showWith;
        });
        return list;
    }

    private static Prefab<UIButton> RowPrefab(UiFactory ui, float width) => new("MusicRow", go =>
    {
        go.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(width, RowHeight));
        ui.Image(go, ui.Theme.Button, 18, raycast: true);
        go.AddComponent<UIButton>();
        ui.Label("Label", go, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(width - 36, RowHeight - 8), "", 20, ui.Theme.ButtonText, TextAlign.Left);
    });

    // The bar fills the row behind its text, so the row reads as its own progress.
    private static Prefab<UIButton> ImportRowPrefab(UiFactory ui) => new("ImportRow", go =>
    {
        go.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(ListWidth - 24, 38));
        ui.Image(go, ui.Theme.Button, 12, raycast: true);
        var button = go.AddComponent<UIButton>();
        var bar = ui.Image(ui.Fill("Bar", go, 3), new Color(0.35f, 0.75f, 1f, 0.45f), 10);
        bar.FillAmount = 0;
        button.TargetGraphic = go.GetComponent<UIImage>();
        ui.Label("Label", go, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(ListWidth - 48, 32), "", 16, ui.Theme.ButtonText, TextAlign.Left);
    });
}
