namespace Quellspire.Engine;

/// <summary>Device heading in degrees clockwise from north.</summary>
public interface ICompass
{
    bool enabled { get; set; }
    float trueHeading { get; }
    float magneticHeading { get; }
}
