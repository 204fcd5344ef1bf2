namespace Quellspire.Game.Location;

/// <summary>Distances and bearings between device positions and checkpoints.</summary>
public static class Geo
{
    /// <summary>Earth's equatorial radius in kilometres.</summary>
    public const double RadiusKm = 6378.137;

    /// <summary>
    /// Haversine distance in metres between two points in degrees, in single precision up to the
    /// last step; the radius is the equatorial one.
    /// </summary>
    public static double Haversine(float lat1, float lon1, float lat2, float lon2)
    {
        const float pi = 3.1415927f;
        float rLat1 = lat1 * pi / 180f, rLon1 = lon1 * pi / 180f;
        float rLat2 = lat2 * pi / 180f, rLon2 = lon2 * pi / 180f;
        float dLat = rLat2 - rLat1;
        float dLon = rLon2 - rLon1;
        float sLat = MathF.Sin(dLat / 2f), sLon = MathF.Sin(dLon / 2f);
        float a = sLat * sLat + MathF.Cos(rLat1) * MathF.Cos(rLat2) * (sLon * sLon);
        float c = 2f * MathF.Atan2(MathF.Sqrt(a), MathF.Sqrt(1f - a));
        return (double)c * RadiusKm * 1000.0;
    }

    /// <summary>
    /// Initial great-circle bearing from point 1 to point 2, returned counter-clockwise from north in
    /// (0, 360] degrees, the way a needle's z rotation counts.
    /// </summary>
    public static float NeedleAngle(float lat1, float long1, float lat2, float long2)
    {
        float dLon = long2 * 0.017453292f - long1 * 0.017453292f;
        float y = MathF.Sin(dLon) * MathF.Cos(lat2 * 0.017453292f);
        float x = MathF.Cos(lat1 * 0.017453292f) * MathF.Sin(lat2 * 0.017453292f) -
                  MathF.Sin(lat1 * 0.017453292f) * MathF.Cos(lat2 * 0.017453292f) * MathF.Cos(dLon);
        float b = MathF.Atan2(y, x) * 57.29578f;
        return 360f - (b + 360f) % 360f;
    }

    /// <summary>A point moved by metres east and north (small distances; a local flat earth).</summary>
    public static (double lat, double lon) Offset(double lat, double lon, double east, double north)
    {
        const double r = RadiusKm * 1000.0;
        double dLat = north / r * 180.0 / Math.PI;
        double dLon = east / (r * Math.Cos(lat * Math.PI / 180.0)) * 180.0 / Math.PI;
        return (lat + dLat, lon + dLon);
    }

    /// <summary>Metres east and north of <paramref name="fromLat"/>, <paramref name="fromLon"/> (local flat earth).</summary>
    public static (double east, double north) Delta(double fromLat, double fromLon, double toLat, double toLon)
    {
        const double r = RadiusKm * 1000.0;
        double north = (toLat - fromLat) * Math.PI / 180.0 * r;
        double east = (toLon - fromLon) * Math.PI / 180.0 * r * Math.Cos(fromLat * Math.PI / 180.0);
        return (east, north);
    }
}
