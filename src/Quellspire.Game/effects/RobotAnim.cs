using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Effects;

/// <summary>Fires the animator's "solved" trigger when it starts.</summary>
public sealed class RobotAnim : Component
{
    public Animator? anim;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        anim?.SetTrigger("solved");
    }
}
