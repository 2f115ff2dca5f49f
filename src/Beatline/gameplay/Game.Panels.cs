using Beatline.Storage;
using Beatline.UI;

namespace Beatline.Gameplay;

public partial class Game
{
    // Created when the game starts; internal so the start-up and tests can hand them in.
    internal UIController? _uiController;
    internal StorageController? _storageController;

    /// <summary>The panel controller through which mediators change screens.</summary>
    public UIController UiController =>
        _uiController ?? throw new InvalidOperationException("the panel controller exists once the game has started");

    /// <summary>The player's stored progress.</summary>
    public StorageController StorageController =>
        _storageController ?? throw new InvalidOperationException("the progress store exists once the game has started");
}
