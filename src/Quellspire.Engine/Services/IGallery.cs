namespace Quellspire.Engine;

/// <summary>Saves pictures to the user's picture gallery.</summary>
public interface IGallery
{
    /// <summary>Saves a PNG into an album; returns false (with a reason) when it could not.</summary>
    bool SaveImage(byte[] png, string album, string fileName, out string detail);
}
