namespace Beatline.UI;

/// <summary>Covers the screen while a level loads.</summary>
public sealed class UIPanelLoading : UIPanel
{
    public override UIPanelKey Key => UIPanelKey.Loading;
}

/// <summary>The track selection shows and hides the loading panel; this mediator adds nothing.</summary>
public sealed class UIPanelLoadingMediator : UIMediator
{
}
