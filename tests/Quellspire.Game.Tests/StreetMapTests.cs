/*
 * Generates each city's street map twice from its six checkpoints, compares the two results and
 * then tests every checkpoint against the water and building outlines. Cities supplies only names,
 * so the test reads the city record again by name before generating. Inside does the outline test
 * in map coordinates, which is why the checkpoints go through MapView first.
 */
using Quellspire.Game.Location;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>The generated street map: the same city gives the same map, and no checkpoint lies in the water or under a building.</summary>
[Collection(SessionCollection.Name)]
public class StreetMapTests
{
    /// <summary>
    /// Counts edge crossings to the right of the point; an odd count means inside. In the square
    /// from 0 to 10, the point (5, 5) crosses one edge, (-5, 5) crosses two and (15, 5) none.
    /// </summary>
    private static bool Inside(double[] poly, double x, double y)
    {
        bool inside = false;
        int n = poly.Length / 2;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            double xi = poly[2 * i], yi = poly[2 * i + 1], xj = poly[2 * j], yj = poly[2 * j + 1];
            // Level edges fail the first test, so the division never sees yj equal to yi.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    public static IEnumerable<object[]> Cities()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        foreach (var c in CityManager.Read(h.Runtime.Services.Content, h.Runtime.Log).cities) yield return [c.name];
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void Each_city_map_is_the_same_every_time_and_its_checkpoints_stand_in_the_open(string city)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        var c = CityManager.Read(h.Runtime.Services.Content, h.Runtime.Log).cities.Single(x => x.name == city);
        List<(double lat, double lon)> points =
            [(c.introLong, c.introLat), (c.futureLong, c.futureLat), (c.egyptLong, c.egyptLat), (c.pirateLong, c.pirateLat), (c.westernLong, c.westernLat), (c.bedroomLong, c.bedroomLat)];
        var a = StreetMap.Generate(points);
        var b = StreetMap.Generate(points);
        Assert.Equal(a.buildings.Count, b.buildings.Count);
        Assert.Equal(a.streets, b.streets);
        Assert.Equal(a.labels, b.labels);
        Assert.True(a.buildings.Count > 300 && a.streets.Count > 200 && a.water.Count > 0 && a.parks.Count > 6, "too little to read as a city");
        foreach (var (lat, lon) in points)
        {
            double x = MapView.LonToX(lon), y = MapView.LatToY(lat);
            Assert.DoesNotContain(a.water, w => Inside(w.points, x, y));
            Assert.DoesNotContain(a.buildings, w => Inside(w.points, x, y));
        }
    }
}
