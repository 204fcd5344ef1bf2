using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Effects;

/// <summary>Sets the animator's "sleep" flag when it starts.</summary>
public sealed class Sleep : Component
{
    public Animator? anim;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        anim?.SetBool("sleep", true);
    }
}
