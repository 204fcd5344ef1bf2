/*
 * Stores a left or right side, set through m_side and read through the get-only Side property.
 */
using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Effects;

public enum HandSide { Left = 0, Right = 1 }

/// <summary>Which hand a hand model is.</summary>
public sealed class Hand : Component
{
    public HandSide m_side;
    public HandSide Side => m_side;
}
