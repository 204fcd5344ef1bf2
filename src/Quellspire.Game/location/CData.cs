namespace Quellspire.Game.Location;

/// <summary>A checkpoint record: title and two coordinates (the "Lat" member holds the longitude).</summary>
public sealed class CData
{
    public string title = "";
    public float lat;
    public float lon;
}
