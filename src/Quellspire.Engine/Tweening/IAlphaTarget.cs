using System.Numerics;

namespace Quellspire.Engine;

/// <summary>Anything with an opacity that can be faded (a canvas group, a sprite, a text).</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}
