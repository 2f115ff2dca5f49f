using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>What the reward panel shows: the picture of the skin just unlocked.</summary>
public sealed class UIPanelRewardPayload : UIPanelPayload
{
    public Sprite? RewardSprite { get; set; }
}
