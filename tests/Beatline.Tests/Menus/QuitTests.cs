using Beatline.Platform;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>"Quit Beatline?" on the track selection, from its button or Esc.</summary>
public class QuitTests
{
    /// <summary>Asked by Esc (else the button); answered Yes, No or Esc; whether the game quits.</summary>
    [Theory]
    [InlineData(true, "Yes", true)]
    [InlineData(true, "No", false)]
    [InlineData(true, "Esc", false)]
    [InlineData(false, "Yes", true)]
    [InlineData(false, "Esc", false)]
    public void The_question_quits_on_yes_and_otherwise_leaves_the_menu_as_it_was(bool askByEsc, string answer, bool quits)
    {
        using var m = MenuHarness.Start();
        m.WaitShown<UIPanelSelectTrack>();
        var menu = m.Panel<UIPanelSelectTrack>();
        if (askByEsc) m.Press(Key.Escape);
        else m.Click(menu._quitButton!);
        m.WaitShown<UIPanelQuitConfirm>();
        var quit = m.Panel<UIPanelQuitConfirm>();
        Assert.True(m.IsShown(menu));
        Assert.Contains(quit.GameObject.GetComponentsInChildren<Beatline.Platform.UI.UIText>(), t => t.Text == "Quit Beatline?");

        if (answer == "Esc") m.Press(Key.Escape);
        else m.Click(answer == "Yes" ? quit._yesButton! : quit._noButton!);
        Assert.Equal(quits, m.Engine.QuitRequested);
        if (quits) return;
        m.WaitHidden<UIPanelQuitConfirm>();
        Assert.True(m.IsShown(menu));
        // Asked again by Esc: the menu's Esc works once the question is gone.
        m.Press(Key.Escape);
        m.WaitShown<UIPanelQuitConfirm>();
    }
}
