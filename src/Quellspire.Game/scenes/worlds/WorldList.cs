using Quellspire.Game.Scenes.Worlds.Bedroom;
using Quellspire.Game.Scenes.Worlds.Cave;
using Quellspire.Game.Scenes.Worlds.Lab;
using Quellspire.Game.Scenes.Worlds.Saloon;
using Quellspire.Game.Scenes.Worlds.Tomb;

namespace Quellspire.Game.Scenes.Worlds;

/// <summary>
/// The game's themed worlds, one line each; the first is the doorway scene's default content. The
/// scene catalog hands this list to <see cref="Session.Data.Worlds"/> when it is built.
/// </summary>
public static class WorldList
{
    public static IReadOnlyList<GameWorld> All { get; } =
    [
        LabWorld.Record,
        CaveWorld.Record,
        TombWorld.Record,
        SaloonWorld.Record,
        BedroomWorld.Record,
    ];
}
