namespace Quellspire.Engine;

/// <summary>Advances running tweens once per frame.</summary>
public sealed partial class TweenRunner
{
    private readonly Runtime _rt;
    internal TweenRunner(Runtime rt) => _rt = rt;
    internal void Update(float dt) => UpdateTweens(dt);
    partial void UpdateTweens(float dt);
}
