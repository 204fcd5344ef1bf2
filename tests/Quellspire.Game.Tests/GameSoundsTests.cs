using Quellspire.Engine;
using Quellspire.Testing;
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Tests;

public sealed class GameSoundsTests
{
    public static TheoryData<string> Names() => new(GameSounds.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_game_effect_is_short_mono_pcm_that_is_audible_and_never_clips(string name)
    {
        Assert.Null(SoundChecks.Problem(GameSounds.Create(name), name));
        Assert.Contains(name, SoundBank.EffectNames);
    }

    [Fact]
    public void Effect_lists_keep_known_names_in_order_and_drop_unknown_ones() =>
        Assert.Equal(["gear", "A4", "beep"], GameSounds.Sounds(["gear", "no such sound", "A4", "beep"]).Select(s => s.name));
}
