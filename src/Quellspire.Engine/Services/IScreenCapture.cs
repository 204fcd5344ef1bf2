namespace Quellspire.Engine;

/// <summary>Reads the frame as the game drew it.</summary>
public interface IScreenCapture
{
    Texture2D? ReadScreen();
}
