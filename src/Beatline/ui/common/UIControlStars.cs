using Beatline.Platform;

namespace Beatline.UI;

/// <summary>A row of star objects of which the first N are lit.</summary>
public sealed class UIControlStars : Component
{
    /// <summary>The star objects in display order; set in the layout.</summary>
    internal List<GameObject> _stars = new();

    public void SetStars(int starsAmount)
    {
        for (var k = 0; k < _stars.Count; k++)
            _stars[k].SetActive(k < starsAmount);
    }
}
