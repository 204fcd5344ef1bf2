/*
 * Describes a position source that is started and stopped, with its state and latest reading
 * polled through properties.
 */
namespace Quellspire.Engine;

public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }

/// <summary>
/// Compared by value: two readings are equal only when all five fields match, timestamp included.
/// </summary>
public readonly record struct LocationInfo(double latitude, double longitude, double altitude, float horizontalAccuracy, double timestamp);

/// <summary>Device position (GPS or a simulation).</summary>
public interface ILocationProvider
{
    bool isEnabledByUser { get; }
    LocationServiceStatus status { get; }
    LocationInfo lastData { get; }
    void Start(float desiredAccuracyMeters = 10f, float updateDistanceMeters = 10f);
    void Stop();
}
