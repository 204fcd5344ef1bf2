using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Worlds;

/// <summary>A world's record with what only the scenes read: its moments in the gallery's tour.</summary>
public sealed record GameWorld : WorldRecord
{
    /// <summary>Its moments in the doorway scene's tour entry, after the doorway is placed (in list order, after the worlds before it).</summary>
    public IReadOnlyList<GalleryMoment> doorwayMoments { get; init; } = [];

    /// <summary>Its own scenes in the tour (the world placed straight on the floor, say).</summary>
    public IReadOnlyList<GalleryScene> galleryScenes { get; init; } = [];
}
