/*
 * Builds catalogues of generated skins as JSON text and checks that SkinCatalog.Parse accepts
 * exactly the cap and refuses one more, or far more, with a single message.
 */
using Beatline.Gameplay;

namespace Beatline.Tests.Gameplay;

public class SkinCatalogTests
{
    private static string Skins(int count) =>
        "{ \"skins\": [" + string.Join(",", Enumerable.Range(0, count).Select(i =>
            $"{{ \"name\": \"s{i}\", \"ball\": \"#112233\", \"accent\": \"#445566\", \"trail\": [\"#778899\", \"#AABBCC\"] }}")) + "] }";

    [Theory]
    [InlineData(SkinCatalog.MaxSkins, null)]
    [InlineData(SkinCatalog.MaxSkins + 1, "skins.json: field 'skins' holds 1001 skins, more than the 1000 allowed")]
    [InlineData(100_000, "skins.json: field 'skins' holds 100000 skins, more than the 1000 allowed")]
    public void A_catalogue_beyond_the_cap_is_refused_with_one_error(int count, string? error)
    {
        var skins = SkinCatalog.Parse(Skins(count), "skins.json", out var problem);
        Assert.Equal(error, problem);
        // A refused catalogue comes back empty, not cut down to the first 1000 skins.
        Assert.Equal(error is null ? count : 0, skins.Count);
    }
}
