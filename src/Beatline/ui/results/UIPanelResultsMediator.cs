using Beatline.Gameplay.Run;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Storage;
using Tavimor.Lumenkit;
using Tavimor.Lumenkit.Core;

namespace Beatline.UI;

/// <summary>
/// Settles a run: best score and stars, experience, the progress bar toward the next skin, the reward,
/// and the rewarded video that adds the run's stars once more.
/// </summary>
public sealed class UIPanelResultsMediator : UIMediator<IResultsFlow>
{
    private UIPanelResults? _panel;
    /// <summary>
    /// True from the moment a locked skin is reached until the bar's end hands it out; it is set
    /// and cleared together with _rewardSkin.
    /// </summary>
    private bool _rewardEarned;
    // The skin the crossing run shows on its reward panel; the store has it unlocked from the XP write on.
    private int _rewardSkin = -1;
    /// <summary>
    /// The shown run's stars, kept because the rewarded video adds the same number later.
    /// </summary>
    private int _earnedStars;
    /// <summary>
    /// The service that holds this mediator's handlers, or null when none are attached.
    /// </summary>
    private IVideoAds? _videoAds;

    protected override void OnPanelShowStarted()
    {
        _panel = GetPanel<UIPanelResults>();
        var payload = GetPayload<UIPanelResultsPayload>();
        if (_panel is null || payload is null) return;
        var storage = _game.StorageController;
        var score = payload.Score;
        var level = payload.LevelIndex;
        // The best of the chart just played: one made on an earlier chart of the level is not shown as it.
        var bests = _game.Bests;
        var best = bests.GetBestScore(level);
        var bestStars = bests.GetStars(level);
        // A replay shows the run again, so it earns nothing a second time; a run at a practice rate earns nothing either.
        var earns = _game.RunEarns;
        _earnedStars = _game.ScoreController.CalculateStars(score);
        if (earns) bests.Record(level, score, _earnedStars);
        var status = GetStatusMessage(_game.ScoreController.GetStarsMessageType(_earnedStars));
        _panel.Setup(score, best, _earnedStars, status);
        _panel.SetNewBest(score > best && earns);
        _panel.SetBestStars(best, bestStars);
        _panel.SetRunSummary(payload.Summary);
        var catalogue = _game.Catalogue;
        _panel.SetLevelRating(level >= 0 && level < catalogue.ShippedCount ? catalogue.DifficultyOf(LevelId.Shipped(level)).ToString() : "",
            _game.LevelCharts.RatingOf(level));
        _panel.SetMusicToggle(storage.GetMusicMute());
        _panel.SetSoundToggle(storage.GetSoundMute());
        if (!earns) ShowProgressOnly();
        else UpdateProgress(_earnedStars);
        _panel.SetWatchReplayVisible(_game.CanWatchReplay);
        _game.ChangeBackgroundColor(_panel.OutlineColor, _panel.FrontFaceColor, 0.5f);
        _panel.SetCurrentSkinSprite(_game.GetSkinSprite(_game.SelectedSkinIndex));
        var reward = _rewardEarned ? _rewardSkin : GetRewardSkinIndex();
        _panel.SetRewardEnabled(reward != -1);
        if (reward != -1) _panel.SetRewardSprite(_game.GetSkinSprite(reward));
        FillAdsContext(level);
        if (!earns) _panel.SetAdsButtonVisible(false);
    }

    public const string AdsScreen = "results";
    public const string AdsTypeDoubleStars = "x2stars";

    // Before the offer: otherwise every video event carries empty song, screen and type and logs a warning for each.
    private void FillAdsContext(int level)
    {
        // The level's song, through the catalogue: a level's position is not its track's.
        var track = level >= 0 ? _game.Catalogue.TrackOfLevel(LevelId.Shipped(level)) ?? default : default;
        Kit.SetAdsContext(track.Key, track.Title, AdsScreen, level, AdsTypeDoubleStars);
    }

    private static IServiceKit Kit => ServiceKitAccess.Default;

    protected override void OnPanelShowCompleted()
    {
        if (_panel is null) return;
        _panel.MainMenuClicked += ResultsPanel_MainMenuClicked;
        _panel.RestartClicked += ResultsPanel_RestartClicked;
        _panel.AdsClicked += ResultsPanel_AdsClicked;
        _panel.SkinsClicked += ResultsPanel_SkinsClicked;
        _panel.RewardProgressCompleted += ResultsPanel_RewardProgressCompleted;
        _panel.MusicToggled += ResultsPanel_MusicToggled;
        _panel.SoundToggled += ResultsPanel_SoundToggled;
        _panel.WatchReplayClicked += ResultsPanel_WatchReplayClicked;
    }

    protected override void OnPanelHideStarted()
    {
        if (_panel is not null)
        {
            _panel.MainMenuClicked -= ResultsPanel_MainMenuClicked;
            _panel.RestartClicked -= ResultsPanel_RestartClicked;
            _panel.AdsClicked -= ResultsPanel_AdsClicked;
            _panel.SkinsClicked -= ResultsPanel_SkinsClicked;
            _panel.RewardProgressCompleted -= ResultsPanel_RewardProgressCompleted;
            _panel.MusicToggled -= ResultsPanel_MusicToggled;
            _panel.SoundToggled -= ResultsPanel_SoundToggled;
            _panel.WatchReplayClicked -= ResultsPanel_WatchReplayClicked;
        }
        // Outside the null check, so the video service lets go of this mediator even when there
        // was no panel.
        RemoveVideoHandlers();
    }

    public static string GetStatusMessage(StarsMessageType type) => type switch
    {
        StarsMessageType.Fine => "Fine!",
        StarsMessageType.Nice => "Nice!",
        StarsMessageType.Good => "Good!",
        StarsMessageType.Awesome => "Awesome!",
        StarsMessageType.Perfect => "Perfect!",
        _ => "",
    };

    /// <summary>
    /// The first locked skin in list order, or −1 when none is locked: with 0, 1 and 3 unlocked it
    /// gives 2.
    /// </summary>
    private int GetRewardSkinIndex()
    {
        var storage = _game.StorageController;
        for (var i = 0; i < _game.PlayerSkinPrefabs.Count; i++)
            if (!storage.IsSkinUnlocked(i)) return i;
        return -1;
    }

    private void UpdateProgress(int earnedStars)
    {
        var storage = _game.StorageController;
        // Looked up before UnlockEarnedSkins, while the skin about to be earned is still locked.
        var reward = GetRewardSkinIndex();
        var x = storage.GetXp();
        storage.SetXp(StorageController.Add(x, earnedStars));
        storage.Save();
        _game.UnlockEarnedSkins();
        // Measured from the XP before the run, so the bar moves through the stretch the run
        // started in. With x = 12, b = 10 and n = 5 the stretch is 7 long and the bar starts at
        // 2/7; three stars take it to 5/7, five or more fill it.
        var b = _game.GetStarsBeforeReward(x);
        var n = _game.GetStarsToNextReward(x);
        var s = (float)(x - b + n);
        var from = (x - b) / s;
        float to;
        if (earnedStars < n)
        {
            to = (x + earnedStars - b) / s;
        }
        else
        {
            to = 1f;
            // A skin still waiting for its popup is kept if the video's stars fill the bar again
            // before the first one is handed out.
            if (!_rewardEarned) _rewardSkin = reward;
            // With no locked skin left the bar still fills, but no reward is noted.
            _rewardEarned = _rewardSkin != -1;
        }
        _panel?.UpdateProgress(from, to);
    }

    // The bar where the stored XP already stands: it still runs, so whoever waits for it (the results line) hears it end.
    private void ShowProgressOnly()
    {
        // Reads the XP without adding to it; start and target are the same place.
        var x = _game.StorageController.GetXp();
        var b = _game.GetStarsBeforeReward(x);
        var place = (x - b) / (float)(x - b + _game.GetStarsToNextReward(x));
        _panel?.UpdateProgress(place, place);
    }

    private void ResultsPanel_WatchReplayClicked()
    {
        _game.HideBackground();
        Hide(() => _game.WatchReplay());
    }

    private void ResultsPanel_RewardProgressCompleted()
    {
        if (!_rewardEarned) return;
        _rewardEarned = false;
        var skin = _rewardSkin;
        _rewardSkin = -1;
        if (skin == -1) return;
        var storage = _game.StorageController;
        storage.SetSkinUnlocked(skin);
        storage.Save();
        // The picture is of the next skin to win, and that is no longer the one just handed out.
        var next = GetRewardSkinIndex();
        _panel?.SetRewardSprite(next == -1 ? null : _game.GetSkinSprite(next));
        Controller.ShowRewardPopup(_game.PlayerSkinPrefabs[skin].SkinSprite, UpdateProgressToActual);
    }

    /// <summary>
    /// Handed to the reward popup as its callback; runs the bar from empty to the place in the new
    /// stretch. With 18 XP, b = 17 and n = 9 it goes from 0 to 1/10.
    /// </summary>
    private void UpdateProgressToActual()
    {
        var x = _game.StorageController.GetXp();
        var b = _game.GetStarsBeforeReward(x);
        var n = _game.GetStarsToNextReward(x);
        _panel?.UpdateProgress(0, (x - b) / (float)(x - b + n));
    }

    // Leaving a replay's results: from here on the player plays again.
    private void ResultsPanel_MainMenuClicked() => Hide(() =>
    {
        _game.EndReplay();
        Controller.ShowSelectTrackPopup();
    });

    private void ResultsPanel_RestartClicked()
    {
        _game.HideBackground();
        Hide(() =>
        {
            _game.EndReplay();
            _game.RestartGame();
        });
    }

    private void ResultsPanel_SkinsClicked() => Hide(() =>
    {
        _game.EndReplay();
        Controller.ShowSkinSelectPopup();
    });

    private void ResultsPanel_MusicToggled() => _game.ToggleMusicMute();

    private void ResultsPanel_SoundToggled() => _game.ToggleSoundMute();

    private void ResultsPanel_AdsClicked()
    {
        var ads = Kit.RewardedVideo;
        if (ads is null || !ads.RewardedVideoAvailability)
        {
            Log.Message("VideoAds service is not available!");
            return;
        }
        // One set of handlers at a time, so one reward adds the run's stars exactly once.
        RemoveVideoHandlers();
        // Kept so that the handlers are later removed from the very object they were added to,
        // whatever Kit returns by then.
        _videoAds = ads;
        ads.onVideoAdRewardedEvent += OnVideoAdRewardedEvent;
        ads.onVideoAdsClosedEvent += OnVideoAdsClosedEvent;
        ads.onVideoAdShowFailedEvent += OnVideoAdShowFailedEvent;
        ads.ShowRewardedVideo();
    }

    private void RemoveVideoHandlers()
    {
        if (_videoAds is null) return;
        _videoAds.onVideoAdRewardedEvent -= OnVideoAdRewardedEvent;
        _videoAds.onVideoAdsClosedEvent -= OnVideoAdsClosedEvent;
        _videoAds.onVideoAdShowFailedEvent -= OnVideoAdShowFailedEvent;
        _videoAds = null;
    }

    /// <summary>
    /// The amount named by the service is ignored: the reward is the run's own stars, stored and
    /// shown like those of the run, and it can reach a skin too.
    /// </summary>
    private void OnVideoAdRewardedEvent(string placementName, string rewardName, int rewardAmount) => UpdateProgress(_earnedStars);

    private void OnVideoAdsClosedEvent()
    {
        // Closing the video withdraws the offer for this showing of the results; a failed show
        // leaves the button, so the player can try again.
        _panel?.SetAdsButtonVisible(false);
        RemoveVideoHandlers();
    }

    private void OnVideoAdShowFailedEvent(string description) => RemoveVideoHandlers();
}
