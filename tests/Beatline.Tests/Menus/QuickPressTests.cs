using Beatline.Platform;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>A player who does not wait for a panel's animation: presses made as panels change are answered, not lost.</summary>
public class QuickPressTests
{
    // Skins left by Esc (or Enter on its Home button), then Esc again after this many seconds: during the skins'
    // slide-out, during the menu's slide-in, or once the menu is up. Each time the menu asks whether to quit.
    [Theory]
    [InlineData("Esc", 0.1f)]
    [InlineData("Esc", 0.45f)]
    [InlineData("Esc", 1f)]
    [InlineData("Enter", 0.1f)]
    [InlineData("Enter", 0.45f)]
    public void Esc_right_after_leaving_the_skins_asks_to_quit(string leaveBy, float after)
    {
        using var m = MenuHarness.Start(skins: 5);
        m.WaitShown<UIPanelSelectTrack>();
        m.Click(m.Panel<UIPanelSelectTrack>()._skinButton!);
        m.WaitShown<UIPanelSkinSelect>();
        var skins = m.Panel<UIPanelSkinSelect>();
        if (leaveBy == "Esc") m.Press(Key.Escape);
        else
        {
            m.Ui.Focus(skins._homeButton);
            m.Press(Key.Enter);
        }
        m.Seconds(after);
        m.Press(Key.Escape);
        m.Seconds(1f);
        Assert.True(m.IsShown<UIPanelSelectTrack>());
        Assert.True(m.IsShown<UIPanelQuitConfirm>(), $"Esc {after} s after leaving the skins by {leaveBy} was lost");
    }

    // The question follows an explicit request, so Enter answers Yes at once, even before it has faded in.
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    public void Enter_on_the_quit_question_quits(float after)
    {
        using var m = MenuHarness.Start();
        m.WaitShown<UIPanelSelectTrack>();
        m.Press(Key.Escape);
        var quit = m.Panel<UIPanelQuitConfirm>();
        m.RunUntil(() => quit.GameObject.ActiveSelf);
        m.Seconds(after);
        Assert.Same(quit._yesButton, m.Ui.FocusedControl);
        Assert.True(m.Ui.FocusVisible);
        m.Press(Key.Enter);
        m.Seconds(0.5f);
        Assert.True(m.Engine.QuitRequested);
    }

    // The pause panel's Resume pressed as it fades in, by Esc or by a click, resumes the run once it is up.
    [Theory]
    [InlineData("Esc")]
    [InlineData("click")]
    public void Resume_pressed_as_the_pause_panel_appears_resumes(string how)
    {
        using var m = MenuHarness.Start(direct: true);
        m.RunUntil(() => m.Game.IsGameStarted);
        m.WaitShown<UIPanelHud>();
        m.Press(Key.Escape);
        var pause = m.Panel<UIPanelPause>();
        Assert.True(m.Game.IsGamePaused);
        Assert.True(pause.IsShowing);
        if (how == "Esc") m.Press(Key.Escape);
        else m.Click(pause.ResumeButton!);
        Assert.True(pause.IsShowing, "the press was made during the fade-in");
        m.Seconds(1f);
        Assert.False(m.Game.IsGamePaused);
        Assert.True(m.Game.IsGameStarted);
        Assert.True(m.IsShown<UIPanelHud>());
    }
}
