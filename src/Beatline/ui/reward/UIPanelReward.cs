using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>Presents a newly unlocked skin for a moment, above the results.</summary>
public sealed class UIPanelReward : UIPanel
{
    public UIImage? _rewardImage;

    public override UIPanelKey Key => UIPanelKey.Reward;

    public void Setup(Sprite? rewardSprite)
    {
        if (_rewardImage is not null) _rewardImage.Sprite = rewardSprite;
    }
}

/// <summary>Shows the reward and hides it again 2.1 s after the show completed, whatever the player does.</summary>
public sealed class UIPanelRewardMediator : UIMediator
{
    public const float DISPLAY_SECONDS = 2.1f;

    private UIPanelReward? _panel;

    protected override void OnPanelShowStarted()
    {
        _panel = GetPanel<UIPanelReward>();
        var payload = GetPayload<UIPanelRewardPayload>();
        _panel?.Setup(payload?.RewardSprite);
    }

    protected override void OnPanelShowCompleted() => After(DISPLAY_SECONDS, () => Hide());
}
