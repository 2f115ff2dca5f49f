/*
 * Checks that SetStars lights a prefix of the configured star list, with the amount clamped
 * between none and the whole list, so -3 lights nothing and 9 lights five.
 */
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Tests.Support;
using Beatline.UI;

namespace Beatline.Tests.Panels;

public class UIControlStarsTests
{
    [Theory]
    [InlineData(0, "-----")]
    [InlineData(-3, "-----")]
    [InlineData(2, "**---")]
    [InlineData(5, "*****")]
    [InlineData(9, "*****")]
    public void Lights_the_first_stars_in_list_order(int amount, string expected)
    {
        var t = new TestEngine();
        var row = new GameObject(t.Engine, "Stars");
        // Built in reverse so list order, not creation or child order, decides which stars light.
        var stars = Enumerable.Range(0, 5).Reverse().Select(i =>
        {
            var star = new GameObject(t.Engine, "Star" + i, row.Transform);
            star.AddComponent<UIImage>();
            // Stars 0, 2 and 4 start lit, so SetStars has to switch both ways: for amount 2, star
            // 1 must come on and star 4 must go off.
            star.SetActive(i % 2 == 0);
            return star;
        }).Reverse().ToList();
        var control = row.AddComponent<UIControlStars>(c => c._stars = stars);

        control.SetStars(amount);

        Assert.Equal(expected, string.Concat(stars.Select(s => s.ActiveSelf ? '*' : '-')));
    }
}
