/*
 * Selects the transform vector that TransformVectorTween reads at its start and writes at each
 * step.
 */
using System.Numerics;

namespace Quellspire.Engine;

internal enum TransformChannel { LocalScale, Position, LocalPosition }
