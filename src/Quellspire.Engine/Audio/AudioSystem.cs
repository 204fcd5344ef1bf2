namespace Quellspire.Engine;

/// <summary>Tracks playing sources and hands them to the audio backend.</summary>
public sealed partial class AudioSystem
{
    private readonly Runtime _rt;
    internal AudioSystem(Runtime rt) => _rt = rt;
    internal void Update(float dt) => UpdateSources(dt);
    partial void UpdateSources(float dt);
}
