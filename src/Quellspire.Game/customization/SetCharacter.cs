using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Customization;

/// <summary>The character choice, bound to the character buttons of a selection screen.</summary>
public sealed class SetCharacter : Component
{
    public void SelectCharacter(int character) => Data.characterChoice = character;
}
